namespace Larkspan.Game.LevelGeneration;

/// <summary>One piece a generated level places on its track: its kind, where it stands (x across, z along) and, for a wall, how wide it is.</summary>
public readonly record struct TrackPiece(TrackObjectKind Kind, float X, float Z, float Width = 0f);
