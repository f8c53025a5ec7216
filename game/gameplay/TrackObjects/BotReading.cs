namespace Larkspan.Game;

/// <summary>
/// How the bots weigh a track object in a lane: what meeting it is worth (above 0 a gain, below a loss), and whether
/// that counts once for the crowd (a friend or a ball goes to whoever takes it) or once for every member that runs
/// into it (a wall takes each of them).
/// </summary>
public sealed record BotReading(float Value, bool EachMember);
