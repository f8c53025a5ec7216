namespace Larkspan.Game.LevelGeneration;

/// <summary>The patterns a generated track can be laid from, as a set; <see cref="LevelRecipe.PatternNames"/> names them.</summary>
[Flags]
public enum TrackPatternKinds
{
    None = 0,
    FriendLine = 1,
    Gate = 2,
    Corridor = 4,
    EnemyLine = 8,
    RiskCluster = 16,
    BallTrail = 32,
    All = FriendLine | Gate | Corridor | EnemyLine | RiskCluster | BallTrail,
}
