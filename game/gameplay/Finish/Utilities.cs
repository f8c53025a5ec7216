namespace Larkspan.Game;

/// <summary>Angle helpers for the power meter.</summary>
public static class Utilities
{
    /// <summary>The same angle in (-180, 180] degrees: 190 reads as -170, 540 as 180.</summary>
    public static float NormalizeAngleDegrees(float rawDegrees)
    {
        // The first remainder keeps the dividend's sign; shifting by a full turn and taking it again lands in [0, 360).
        float r = rawDegrees % 360f;
        r = (r + 360f) % 360f;
        return r > 180f ? r - 360f : r;
    }
}
