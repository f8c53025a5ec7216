namespace Larkspan.Brisel.Common.Utility;

// Scalar helpers: moving towards a value, range conversion (single precision, in a fixed order of operations so
// results repeat exactly) and signed number text.
public static partial class Extensions
{
    // The smallest positive float: .NET keeps denormals, so this is the smallest denormal.
    private const float SmallestPositiveFloat = float.Epsilon;

    /// <summary><paramref name="value"/> moved towards 0 by at most <paramref name="delta"/>, never past 0.</summary>
    /// <remarks>A negative delta moves nothing; a result within a few denormals of 0 is returned as exactly 0.</remarks>
    public static float MoveTowardsZero(this float value, float delta)
    {
        float step = ClampComponent(delta, 0f, MathF.Abs(value));
        float r = value < 0f ? value + step : value - step;
        return IsApproximatelyZero(r) ? 0f : r;
    }

    /// <summary><paramref name="value"/> moved towards <paramref name="target"/> by at most <paramref name="delta"/>.</summary>
    public static float MoveTowards(this float value, float target, float delta) =>
        MoveTowardsZero(value - target, delta) + target;

    // |r - 0| < max(1e-6 * |r|, 8 * smallest float): in effect only values within 8 denormals of 0.
    private static bool IsApproximatelyZero(float r) =>
        MathF.Abs(r) < MathF.Max(1e-6f * MathF.Abs(r), SmallestPositiveFloat * 8f);

    /// <summary><paramref name="value"/> mapped linearly from [curMin, curMax] to [newMin, newMax], unclamped.</summary>
    public static float ConvertRange(this float value, float curMin, float curMax, float newMin, float newMax)
    {
        float a = value - curMin;
        float b = newMax - newMin;
        float c = a * b;
        float d = curMax - curMin;
        return c / d + newMin;
    }

    /// <summary><paramref name="value"/> mapped from [0, 1] to [newMin, newMax], unclamped.</summary>
    public static float ConvertRangeFrom01(this float value, float newMin, float newMax) => (newMax - newMin) * value + newMin;

    /// <summary><paramref name="value"/> mapped from [curMin, curMax] to [0, 1], unclamped.</summary>
    public static float ConvertRangeTo01(this float value, float curMin, float curMax) => (value - curMin) / (curMax - curMin);

    /// <summary>The same as <see cref="ConvertRangeTo01"/>.</summary>
    public static float NormalizeRange(this float value, float curMin, float curMax) => ConvertRangeTo01(value, curMin, curMax);

    /// <summary>The value's default text with a "+" in front when it is above 0 (so 0 and NaN carry no sign).</summary>
    public static string ToNumberWithSign(this float value) => string.Format("{0}{1}", value > 0f ? "+" : "", value);

    /// <inheritdoc cref="ToNumberWithSign(float)"/>
    public static string ToNumberWithSign(this int value) => string.Format("{0}{1}", value > 0 ? "+" : "", value);

    /// <inheritdoc cref="ToNumberWithSign(float)"/>
    public static string ToNumberWithSign(this double value) => string.Format("{0}{1}", value > 0d ? "+" : "", value);
}
