/*
 * Compares StableMath with System.Numerics on random input. Each entry of Cases draws its input
 * from the given Random through V, Q and Trs, computes both results and flattens them with F, so
 * that one theory can compare vectors, quaternions and matrices float by float. A separate fact
 * covers a matrix that has no inverse, where the expected point is stated outright.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace Tests.Platform;

/// <summary>The maths written out for the same bits on every CPU means what the library's does, to within rounding.</summary>
public class StableMathTests
{
    // Each: ours and the library's for one random case, as the floats to compare.
    public static TheoryData<string, Func<Random, (float[] Ours, float[] Library)>> Cases => new()
    {
        { "lerp", r => { var (a, b, t) = (V(r), V(r), (float)r.NextDouble()); return (F(StableMath.Lerp(a, b, t)), F(Vector3.Lerp(a, b, t))); } },
        { "slerp", r => { var (a, b, t) = (Q(r), Q(r), (float)r.NextDouble()); return (F(Hemisphere(StableMath.Slerp(a, b, t))), F(Hemisphere(Quaternion.Slerp(a, b, t)))); } },
        { "compose", r => { var (s, q, p) = (V(r), Q(r), V(r)); return (F(StableMath.Compose(s, q, p)), F(Trs(s, q, p))); } },
        { "affine product", r => { var (a, b) = (Trs(V(r), Q(r), V(r)), Trs(V(r), Q(r), V(r))); return (F(StableMath.MultiplyAffine(a, b)), F(a * b)); } },
        { "point carried", r => { var (p, m) = (V(r), Trs(V(r), Q(r), V(r))); return (F(StableMath.TransformPoint(p, m)), F(Vector3.Transform(p, m))); } },
        { "point carried back", r =>
            {
                var (p, m) = (V(r), Trs(V(r), Q(r), V(r)));
                // The expected point goes through the library's full inverse, a separate route to
                // the same answer.
                Matrix4x4.Invert(m, out var inverse);
                return (F(StableMath.InverseTransformPoint(p, m)), F(Vector3.Transform(p, inverse)));
            } },
        { "yaw, pitch and roll", r => { var a = V(r); return (F(StableMath.YawPitchRoll(a.X, a.Y, a.Z)), F(Quaternion.CreateFromYawPitchRoll(a.X, a.Y, a.Z))); } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AgreesWithTheLibrary_ToWithinRounding(string _, Func<Random, (float[] Ours, float[] Library)> compute)
    {
        var random = new Random(7);
        for (int n = 0; n < 1000; n++)
        {
            var (ours, library) = compute(random);
            // The tolerance is 1e-4 for library values up to 1 in size and grows in proportion
            // above that: a value of 5 allows 5e-4.
            for (int i = 0; i < ours.Length; i++)
                Assert.True(MathF.Abs(ours[i] - library[i]) <= 1e-4f * MathF.Max(1f, MathF.Abs(library[i])), $"case {n}, value {i}: {ours[i]} against {library[i]}");
        }
    }

    /// <summary>
    /// A Y scale of 0 leaves the matrix without an inverse; the result must then be the origin, not
    /// NaN or infinity.
    /// </summary>
    [Fact]
    public void PointCarriedBack_ByAMatrixThatFlattensSpace_IsTheOrigin() =>
        Assert.Equal(Vector3.Zero, StableMath.InverseTransformPoint(new Vector3(1, 2, 3), Trs(new Vector3(1, 0, 1), Quaternion.Identity, Vector3.One)));

    private static Vector3 V(Random r) => new((float)r.NextDouble() * 4 - 2, (float)r.NextDouble() * 4 - 2, (float)r.NextDouble() * 4 - 2);
    private static Quaternion Q(Random r) => Quaternion.Normalize(new Quaternion(V(r), (float)r.NextDouble() * 2 - 1));
    /// <summary>
    /// Vectors are rows here, so the product scales first, then rotates, then moves, and the offset
    /// ends up in M41 to M43.
    /// </summary>
    private static Matrix4x4 Trs(Vector3 s, Quaternion q, Vector3 p) => Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
    /// <summary>
    /// q and -q are the same rotation, so both sides are brought to a W that is not negative before
    /// their components are compared.
    /// </summary>
    private static Quaternion Hemisphere(Quaternion q) => q.W < 0 ? -q : q;
    private static float[] F(Vector3 v) => [v.X, v.Y, v.Z];
    private static float[] F(Quaternion q) => [q.X, q.Y, q.Z, q.W];
    private static float[] F(Matrix4x4 m) => [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];
}
