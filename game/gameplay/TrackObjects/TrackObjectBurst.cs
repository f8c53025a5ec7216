namespace Larkspan.Game;

/// <summary>
/// The burst a contact shows: the name of the runner's emitter that plays it (see <see cref="HitBursts"/>) and
/// whether the contact cost a member, which bursts where the member was and jolts the view; any other bursts where
/// the touched object stood.
/// </summary>
public sealed record TrackObjectBurst(string Emitter, bool Loss);
