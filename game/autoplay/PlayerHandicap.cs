namespace Larkspan.Game.AutoPlay;

/// <summary>
/// How a human-like player falls short of the bot: it acts on what it saw <see cref="ReactionFrames"/> ago, its
/// steering wanders by up to <see cref="SteerNoise"/> of full deflection, now and then (<see cref="LapsesPerMinute"/>)
/// it looks away for half a second or so and holds its thumb where it was, and it taps the power meter
/// <see cref="MeterLateSeconds"/> (give or take half) after it sees the needle in the green. <see cref="Seed"/>
/// draws the wander, the lapses and the lateness, apart from the game's own random draws.
/// </summary>
public sealed record PlayerHandicap(int ReactionFrames, float SteerNoise, float LapsesPerMinute, float MeterLateSeconds, ulong Seed)
{
    /// <summary>A casual player: a quarter of a second to react, a loose thumb, a few lapses, a tap a little late.</summary>
    public static PlayerHandicap Casual(ulong seed) => new(15, 0.4f, 6f, 0.12f, seed);
}
