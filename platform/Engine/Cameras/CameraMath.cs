using System.Numerics;

namespace Platform.Cameras;

/// <summary>Small helpers of the camera pipeline: frame-rate independent damping, easing and look rotations.</summary>
internal static class CameraMath
{
    /// <summary>
    /// The fraction of the remaining distance to cover this frame for a damping time constant in seconds
    /// (0 = no damping): after <paramref name="damping"/> seconds about 63% of a step is covered, whatever the frame rate.
    /// </summary>
    public static float DampFactor(float damping, float deltaTime) =>
        damping <= 0f ? 1f : deltaTime <= 0f ? 0f : 1f - MathF.Exp(-deltaTime / damping);

    public static Vector3 Damp(Vector3 from, Vector3 to, Vector3 damping, float deltaTime) => new(
        from.X + (to.X - from.X) * DampFactor(damping.X, deltaTime),
        from.Y + (to.Y - from.Y) * DampFactor(damping.Y, deltaTime),
        from.Z + (to.Z - from.Z) * DampFactor(damping.Z, deltaTime));

    /// <summary>Cubic ease in-out on [0, 1].</summary>
    public static float EaseInOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
    }

    /// <summary>The rotation whose +z points along <paramref name="forward"/> with +y as near <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitZ, f); // looking straight up or down
        if (r.LengthSquared() < 1e-12f) r = Vector3.UnitX;
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>A unit rotation, or identity for a zero or broken one (data may leave all four components 0).</summary>
    public static Quaternion SafeNormalize(Quaternion q)
    {
        float len = q.Length();
        return len > 1e-6f && float.IsFinite(len) ? q * (1f / len) : Quaternion.Identity;
    }
}
