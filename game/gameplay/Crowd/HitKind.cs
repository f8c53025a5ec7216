namespace Larkspan.Game;

/// <summary>What happened to the crowd, for the burst <see cref="HitBursts"/> shows.</summary>
public enum HitKind { Enemy, Wall, Join, Ball }
