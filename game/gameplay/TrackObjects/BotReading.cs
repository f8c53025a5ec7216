using Platform;

namespace Larkspan.Game;

/// <summary>
/// How the bots weigh a track object in a lane: what meeting it is worth (above 0 a gain, below a loss), and whether
/// that counts once for the crowd (a friend or a ball goes to whoever takes it) or once for every member that runs
/// into it (a wall takes each of them).
/// </summary>
public sealed record BotReading(float Value, bool EachMember)
{
    /// <summary>
    /// For an object whose worth hangs on its own data and the crowd's size (a gate's sign, a cage's friends): how
    /// many members meeting it brings (below 0 how many it takes), and <see cref="Value"/> is then the worth of one
    /// member. A change that leaves no member is read as the run lost.
    /// </summary>
    public Func<SceneObject, CrowdSize, int>? Change { get; init; }

    /// <summary>Counts only in a lane where the crowd's middle passes through it (one of a gate's two doors).</summary>
    public bool ByMiddle { get; init; }

    /// <summary>
    /// For an object that moves across the track (a sliding wall): how far across it will have moved the given seconds
    /// from now. The lane is read against where it will be while the crowd passes it, at the run's pace.
    /// </summary>
    public Func<SceneObject, float, float>? ShiftIn { get; init; }

    /// <summary>
    /// Taken by the first member that runs into it, and gone with it (an enemy): however many members run at it, it
    /// costs one. The auto-play bot's path counts it so; the human-like player fears each member's run into it.
    /// </summary>
    public bool GoesWithOne { get; init; }

    /// <summary>Read over its whole length along the track (a gap's edge), not at its middle: it counts until its far end is passed.</summary>
    public bool Lengthwise { get; init; }
}
