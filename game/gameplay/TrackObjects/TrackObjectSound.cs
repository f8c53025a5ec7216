namespace Larkspan.Game;

/// <summary>A track object's sound: its name in the sound bank, and how it is made (rendered only for a device that plays it).</summary>
public sealed record TrackObjectSound(string Name, Func<float[]> Render);
