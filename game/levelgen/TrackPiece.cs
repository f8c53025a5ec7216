namespace Larkspan.Game.LevelGeneration;

/// <summary>What a generated level places on its track.</summary>
public enum TrackPieceKind { Friend, Enemy, Ball, Wall }

/// <summary>One piece on the track: where it stands (x across, z along) and, for a wall, how wide it is.</summary>
public readonly record struct TrackPiece(TrackPieceKind Kind, float X, float Z, float Width = 0f);
