using System.Numerics;

namespace Platform.Desktop;

/// <summary>
/// The engine is left-handed (x right, y up, z forward); the renderer is right-handed. Mirroring z maps one onto
/// the other so that +x stays on the right of the screen. Mirroring both sides of a transform (S·M·S) keeps its
/// determinant, so triangle winding and back-face culling stay correct.
/// </summary>
public static class Handedness
{
    public static Vector3 ToRenderer(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>
    /// A world matrix (row-vector convention) in the layout the instanced shader reads: mirrored, transposed to the
    /// renderer's column-vector memory order, with the colour stored in the bottom row that an affine transform
    /// leaves as (0, 0, 0, 1); the shader takes it out and restores that row.
    /// </summary>
    public static Matrix4x4 ToInstance(in Matrix4x4 w, Color c) => new(
        w.M11, w.M21, -w.M31, w.M41,
        w.M12, w.M22, -w.M32, w.M42,
        -w.M13, -w.M23, w.M33, -w.M43,
        c.R, c.G, c.B, c.A);
}
