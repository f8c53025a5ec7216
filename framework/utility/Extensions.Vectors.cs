using System.Numerics;
using Platform;

namespace Larkspan.Brisel.Common.Utility;

// Component-wise helpers on the engine's value types: vectors, colours and layer masks.
public static partial class Extensions
{
    /// <summary>The vector with its x replaced.</summary>
    public static Vector3 WithX(this Vector3 vector, float x) => new(x, vector.Y, vector.Z);

    /// <summary>The vector with its y replaced.</summary>
    public static Vector3 WithY(this Vector3 vector, float y) => new(vector.X, y, vector.Z);

    /// <summary>The vector with its z replaced.</summary>
    public static Vector3 WithZ(this Vector3 vector, float z) => new(vector.X, vector.Y, z);

    /// <summary>(x, 0, 0).</summary>
    public static Vector3 OnlyX(this Vector3 vector) => new(vector.X, 0f, 0f);

    /// <summary>(0, y, 0).</summary>
    public static Vector3 OnlyY(this Vector3 vector) => new(0f, vector.Y, 0f);

    /// <summary>(0, 0, z).</summary>
    public static Vector3 OnlyZ(this Vector3 vector) => new(0f, 0f, vector.Z);

    /// <summary>Both components clamped to [-1, 1], as a joystick's deflection is.</summary>
    public static Vector2 ClampNeg1Pos1(this Vector2 vector) => vector.Clamp(-1f, 1f);

    /// <summary>Both components clamped to [min, max]; the lower bound is tested first.</summary>
    public static Vector2 Clamp(this Vector2 vector, float min, float max) =>
        new(ClampComponent(vector.X, min, max), ClampComponent(vector.Y, min, max));

    private static float ClampComponent(float value, float min, float max)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    /// <summary>The colour's red, green and blue with a new alpha.</summary>
    /// <remarks><see cref="Color"/> has an instance method of the same name, which a call on a value picks first;
    /// both give the same result.</remarks>
    public static Color WithAlpha(this Color color, float alpha) => new(color.R, color.G, color.B, alpha);

    /// <summary>True when layer <paramref name="rawLayer"/> (a layer number, taken modulo 32) is in the mask.</summary>
    public static bool ContainsLayerRaw(this LayerMask layerMask, int rawLayer) =>
        // A shift by an int count uses the count's low five bits: the layer modulo 32.
        (layerMask.Value & (1 << rawLayer)) != 0;

    /// <summary>
    /// True when every layer of <paramref name="shiftedLayer"/> (a bit set such as 1 &lt;&lt; layer) is in the mask;
    /// the empty set is always contained.
    /// </summary>
    public static bool ContainsLayerShifted(this LayerMask layerMask, int shiftedLayer) =>
        (shiftedLayer & ~layerMask.Value) == 0;
}
