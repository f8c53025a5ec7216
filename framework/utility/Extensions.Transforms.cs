using System.Numerics;
using Platform;

namespace Larkspan.Brisel.Common.Utility;

// Transform helpers: set one position component, move a local component towards zero, interpolate, reset.
// All of them work on values only, so they are safe to call every frame.
public static partial class Extensions
{
    public static void SetLocalPosX(this Transform transform, float x) => transform.LocalPosition = transform.LocalPosition.WithX(x);
    public static void SetLocalPosY(this Transform transform, float y) => transform.LocalPosition = transform.LocalPosition.WithY(y);
    public static void SetLocalPosZ(this Transform transform, float z) => transform.LocalPosition = transform.LocalPosition.WithZ(z);

    public static void SetWorldPosX(this Transform transform, float x) => transform.Position = transform.Position.WithX(x);
    public static void SetWorldPosY(this Transform transform, float y) => transform.Position = transform.Position.WithY(y);
    public static void SetWorldPosZ(this Transform transform, float z) => transform.Position = transform.Position.WithZ(z);

    /// <summary>Moves the local x towards 0 by at most <paramref name="delta"/>, never past it.</summary>
    public static void MoveLocalXTowardsZero(this Transform transform, float delta) =>
        transform.SetLocalPosX(MoveTowardsZero(transform.LocalPosition.X, delta));

    /// <summary>Moves the local y towards 0 by at most <paramref name="delta"/>, never past it.</summary>
    public static void MoveLocalYTowardsZero(this Transform transform, float delta) =>
        transform.SetLocalPosY(MoveTowardsZero(transform.LocalPosition.Y, delta));

    /// <summary>Moves the local z towards 0 by at most <paramref name="delta"/>, never past it.</summary>
    public static void MoveLocalZTowardsZero(this Transform transform, float delta) =>
        transform.SetLocalPosZ(MoveTowardsZero(transform.LocalPosition.Z, delta));

    /// <summary>Moves the world position towards <paramref name="target"/> (t clamped to [0, 1]) and returns it.</summary>
    public static Vector3 LerpPosition(this Transform transform, Vector3 target, float t)
    {
        var value = LerpClamped(transform.Position, target, t);
        transform.Position = value;
        return value;
    }

    /// <summary>Moves the local position towards <paramref name="target"/> (t clamped to [0, 1]) and returns it.</summary>
    public static Vector3 LerpLocalPosition(this Transform transform, Vector3 target, float t)
    {
        var value = LerpClamped(transform.LocalPosition, target, t);
        transform.LocalPosition = value;
        return value;
    }

    /// <summary>Moves the local scale towards <paramref name="target"/> (t clamped to [0, 1]) and returns it.</summary>
    public static Vector3 LerpLocalScale(this Transform transform, Vector3 target, float t)
    {
        var value = LerpClamped(transform.LocalScale, target, t);
        transform.LocalScale = value;
        return value;
    }

    /// <summary>Turns the world rotation towards <paramref name="target"/> by spherical interpolation and returns it.</summary>
    public static Quaternion SlerpRotation(this Transform transform, Quaternion target, float t)
    {
        var value = StableMath.Slerp(transform.Rotation, target, Clamp01(t));
        transform.Rotation = value;
        return value;
    }

    /// <summary>Turns the local rotation towards <paramref name="target"/> by spherical interpolation and returns it.</summary>
    public static Quaternion SlerpLocalRotation(this Transform transform, Quaternion target, float t)
    {
        var value = StableMath.Slerp(transform.LocalRotation, target, Clamp01(t));
        transform.LocalRotation = value;
        return value;
    }

    /// <summary>World position to the origin, then world rotation to the identity.</summary>
    public static void ResetWorldPosRot(this Transform transform)
    {
        transform.Position = Vector3.Zero;
        transform.Rotation = Quaternion.Identity;
    }

    /// <summary>Local position to zero, then local rotation to the identity.</summary>
    public static void ResetLocalPosRot(this Transform transform)
    {
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
    }

    private static Vector3 LerpClamped(Vector3 current, Vector3 target, float t) => StableMath.Lerp(current, target, Clamp01(t));

    private static float Clamp01(float t) => ClampComponent(t, 0f, 1f);
}
