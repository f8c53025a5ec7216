using System.Numerics;

namespace Platform;

/// <summary>
/// Maths for what feeds the simulation and the state hash, written out one float operation at a time, so that every
/// CPU computes the same bits. Some of the library's own vector maths takes another path by the CPU's vector
/// instructions and rounds differently there: <see cref="Vector3.Lerp(Vector3, Vector3, float)"/>, the product of two
/// matrices, <see cref="Vector3.Transform(Vector3, Matrix4x4)"/>, <see cref="Matrix4x4.Invert"/> and
/// <see cref="Quaternion.CreateFromYawPitchRoll"/> give other bits without AVX2 or without hardware intrinsics, so a
/// recording made on one machine would replay to another state on the next. The library's element-wise operators,
/// its dot and cross products, lengths, quaternion products and rotations of vectors gave the same bits either way on
/// every machine tried; the rest is written here so it does not depend on that.
/// </summary>
public static class StableMath
{
    /// <summary>a + (b - a) · t for each component.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    /// <summary>The shorter arc from <paramref name="a"/> to <paramref name="b"/> (unit quaternions), a straight blend
    /// where they are too close for the arc's sine.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        float cos = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
        float sign = 1f;
        if (cos < 0f) { cos = -cos; sign = -1f; }
        float wa, wb;
        if (cos > 1f - 1e-6f)
        {
            wa = 1f - t;
            wb = t * sign;
        }
        else
        {
            float angle = MathF.Acos(cos);
            float inverseSin = 1f / MathF.Sin(angle);
            wa = MathF.Sin((1f - t) * angle) * inverseSin;
            wb = MathF.Sin(t * angle) * inverseSin * sign;
        }
        return new Quaternion(wa * a.X + wb * b.X, wa * a.Y + wb * b.Y, wa * a.Z + wb * b.Z, wa * a.W + wb * b.W);
    }

    /// <summary>The matrix that scales, then rotates, then moves (row vectors, as the library's matrices are).</summary>
    public static Matrix4x4 Compose(Vector3 scale, Quaternion rotation, Vector3 translation)
    {
        float x = rotation.X, y = rotation.Y, z = rotation.Z, w = rotation.W;
        float xx = x * x, yy = y * y, zz = z * z, xy = x * y, wz = z * w, xz = z * x, wy = y * w, yz = y * z, wx = x * w;
        return new Matrix4x4(
            (1f - 2f * (yy + zz)) * scale.X, 2f * (xy + wz) * scale.X, 2f * (xz - wy) * scale.X, 0f,
            2f * (xy - wz) * scale.Y, (1f - 2f * (zz + xx)) * scale.Y, 2f * (yz + wx) * scale.Y, 0f,
            2f * (xz + wy) * scale.Z, 2f * (yz - wx) * scale.Z, (1f - 2f * (yy + xx)) * scale.Z, 0f,
            translation.X, translation.Y, translation.Z, 1f);
    }

    /// <summary>a · b for affine matrices (last column 0, 0, 0, 1): b applied after a.</summary>
    public static Matrix4x4 MultiplyAffine(in Matrix4x4 a, in Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31, a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32, a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33, 0f,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31, a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32, a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33, 0f,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31, a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32, a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33, 0f,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + b.M41, a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + b.M42, a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + b.M43, 1f);

    /// <summary>A point carried by an affine matrix (row vectors, as the library's matrices are).</summary>
    public static Vector3 TransformPoint(Vector3 p, in Matrix4x4 m) => new(
        p.X * m.M11 + p.Y * m.M21 + p.Z * m.M31 + m.M41,
        p.X * m.M12 + p.Y * m.M22 + p.Z * m.M32 + m.M42,
        p.X * m.M13 + p.Y * m.M23 + p.Z * m.M33 + m.M43);

    /// <summary>The point that <paramref name="m"/> (affine) carries to <paramref name="p"/>; the origin for a matrix
    /// that flattens space (a zero scale), as no point is then the one.</summary>
    public static Vector3 InverseTransformPoint(Vector3 p, in Matrix4x4 m)
    {
        // Solve v · A = p - translation for the 3x3 part A by its adjugate.
        float x = p.X - m.M41, y = p.Y - m.M42, z = p.Z - m.M43;
        float c11 = m.M22 * m.M33 - m.M23 * m.M32, c12 = m.M23 * m.M31 - m.M21 * m.M33, c13 = m.M21 * m.M32 - m.M22 * m.M31;
        float det = m.M11 * c11 + m.M12 * c12 + m.M13 * c13;
        if (MathF.Abs(det) < float.Epsilon || !float.IsFinite(det)) return Vector3.Zero;
        float c21 = m.M13 * m.M32 - m.M12 * m.M33, c22 = m.M11 * m.M33 - m.M13 * m.M31, c23 = m.M12 * m.M31 - m.M11 * m.M32;
        float c31 = m.M12 * m.M23 - m.M13 * m.M22, c32 = m.M13 * m.M21 - m.M11 * m.M23, c33 = m.M11 * m.M22 - m.M12 * m.M21;
        return new Vector3(
            (x * c11 + y * c12 + z * c13) / det,
            (x * c21 + y * c22 + z * c23) / det,
            (x * c31 + y * c32 + z * c33) / det);
    }

    /// <summary>The rotation by <paramref name="roll"/> about z, then <paramref name="pitch"/> about x, then
    /// <paramref name="yaw"/> about y (radians), as the library's yaw-pitch-roll names them.</summary>
    public static Quaternion YawPitchRoll(float yaw, float pitch, float roll)
    {
        float sr = MathF.Sin(roll * 0.5f), cr = MathF.Cos(roll * 0.5f);
        float sp = MathF.Sin(pitch * 0.5f), cp = MathF.Cos(pitch * 0.5f);
        float sy = MathF.Sin(yaw * 0.5f), cy = MathF.Cos(yaw * 0.5f);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }
}
