namespace Larkspan.Game.LevelGeneration;

/// <summary>
/// One piece a generated level places on its track: its kind, where it stands (x across, z along), for a wall how
/// wide it is, and for a piece with data of its own (a cage's friends, a gate's signs) the "set" written on its
/// template, as JSON.
/// </summary>
public readonly record struct TrackPiece(TrackObjectKind Kind, float X, float Z, float Width = 0f, string? Set = null);
