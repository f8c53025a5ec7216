using System.Numerics;
using Platform.Rendering;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// GPU meshes for every <see cref="MeshShape"/> at three levels of detail, generated once when the window opens,
/// indexed, each at the shape's unit size centred on its object, with normals and texture coordinates. The full
/// detail is made for shapes that cover a good part of the screen; the coarse one for those that cover a few pixels,
/// where the extra triangles only cost vertex work that cannot be seen; the speck, six-sided, for those a few pixels
/// across (far heads, arms, trunks), where its outline strays from the round one by about half a pixel. The level
/// follows the round outline's own radius, not the shape's length.
/// </summary>
internal sealed unsafe class ShapeMeshes : IDisposable
{
    public const int ShapeCount = 5;
    public const int Levels = 3;

    /// <summary>Meshes by slot: <c>shape * Levels + level</c>, level 0 the full detail.</summary>
    public const int SlotCount = ShapeCount * Levels;

    private readonly Mesh[] _meshes = new Mesh[SlotCount];
    private readonly bool[] _shared = new bool[SlotCount];

    public ShapeMeshes()
    {
        Set(MeshShape.Box, Raylib.GenMeshCube(1, 1, 1));
        // A sphere's rows pole to pole step by the same angle as its sides about the axis: its outline seen from the
        // side strays as far as the one seen from above, and rows finer than that add triangles no outline shows.
        Set(MeshShape.Sphere, BuildSphere(0.5f, 12, 6), BuildSphere(0.5f, 8, 4), BuildSphere(0.5f, 6, 3));
        Set(MeshShape.Capsule, BuildCapsule(0.5f, 1f, 12, 3), BuildCapsule(0.5f, 1f, 8, 2), BuildCapsule(0.5f, 1f, 6, 1));
        Set(MeshShape.Cylinder, BuildCylinder(0.5f, 2f, 20), BuildCylinder(0.5f, 2f, 10), BuildCylinder(0.5f, 2f, 6));
        Set(MeshShape.Plane, Raylib.GenMeshPlane(1, 1, 1, 1));
    }

    // A shape whose round outline is smaller than this on screen (radius, in pixels) takes its coarse mesh, and
    // below the second its speck: eight sides stray from the circle by under a thirteenth of the radius (under a
    // pixel there), six by under a seventh (about half a pixel).
    private const float CoarseBelowPixels = 12f, SpeckBelowPixels = 4f;

    public static int Slot(MeshShape shape, int level) => (int)shape * Levels + level;

    /// <summary>Pixels a unit covers at unit distance: half the screen height over the tangent of half the field of view.</summary>
    public static float PixelsPerUnit(in Platform.Cameras.CameraView view, int screenHeight) =>
        screenHeight * 0.5f / MathF.Tan((view.FieldOfView > 0 ? view.FieldOfView : 60f) * MathF.PI / 360f);

    /// <summary>
    /// The radius of the round outline whose sides the levels cut: a sphere's, or the cross-section of a capsule or
    /// cylinder about its own axis, however long it is (a thin arm needs no more sides than its width asks for).
    /// </summary>
    public static float RoundRadius(MeshShape shape, in Matrix4x4 world)
    {
        float x = world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13;
        float y = world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23;
        float z = world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33;
        return 0.5f * MathF.Sqrt(shape is MeshShape.Capsule or MeshShape.Cylinder ? MathF.Max(x, z) : MathF.Max(x, MathF.Max(y, z)));
    }

    /// <summary>The level of detail for a round outline of <paramref name="radius"/> seen from <paramref name="distance"/>.</summary>
    public static int Level(float radius, float distance, float pixelsPerUnit)
    {
        float size = radius * pixelsPerUnit;
        return size < SpeckBelowPixels * distance ? 2 : size < CoarseBelowPixels * distance ? 1 : 0;
    }

    public Mesh this[int slot] => _meshes[slot];

    /// <summary>Triangles drawn per instance of the mesh in a slot.</summary>
    public int Triangles(int slot) => _meshes[slot].TriangleCount;

    private void Set(MeshShape shape, Mesh full) => Set(shape, full, full, full);

    private void Set(MeshShape shape, Mesh full, Mesh coarse, Mesh speck)
    {
        _meshes[Slot(shape, 0)] = full;
        _meshes[Slot(shape, 1)] = coarse;
        _meshes[Slot(shape, 2)] = speck;
        // A mesh that stands for a finer level too is unloaded once, with the finest level that uses it.
        _shared[Slot(shape, 1)] = coarse.VaoId == full.VaoId;
        _shared[Slot(shape, 2)] = speck.VaoId == coarse.VaoId || speck.VaoId == full.VaoId;
    }

    /// <summary>A sphere about y of <paramref name="slices"/> columns and <paramref name="stacks"/> rows, pole to pole.</summary>
    internal static Mesh BuildSphere(float radius, int slices, int stacks)
    {
        var profile = new Ring[stacks + 1];
        for (int r = 0; r <= stacks; r++)
        {
            float phi = MathF.PI * r / stacks;
            float ny = MathF.Cos(phi), nr = MathF.Sin(phi);
            profile[r] = new Ring(nr * radius, ny * radius, nr, ny);
        }
        return Lathe(profile, slices);
    }

    /// <summary>
    /// A capsule along y: a cylinder of <paramref name="cylinderHeight"/> between two hemispheres of
    /// <paramref name="radius"/>, so the default is 1 wide and 2 tall like the engine's character capsule.
    /// </summary>
    internal static Mesh BuildCapsule(float radius, float cylinderHeight, int slices, int capRings)
    {
        // Rings from the top pole to the bottom pole; the two equator rings bound the straight body.
        var profile = new Ring[capRings * 2 + 2];
        float half = cylinderHeight / 2;
        for (int r = 0; r < profile.Length; r++)
        {
            float phi, centreY;
            if (r <= capRings) { phi = MathF.PI / 2 * r / capRings; centreY = half; }
            else { phi = MathF.PI / 2 + MathF.PI / 2 * (r - capRings - 1) / capRings; centreY = -half; }
            float ny = MathF.Cos(phi), nr = MathF.Sin(phi);
            profile[r] = new Ring(nr * radius, centreY + ny * radius, nr, ny);
        }
        return Lathe(profile, slices);
    }

    /// <summary>A cylinder along y centred on its object, with flat caps (their own rings, so the edges stay sharp).</summary>
    internal static Mesh BuildCylinder(float radius, float height, int slices)
    {
        float h = height / 2;
        Ring[] profile =
        [
            new(0, h, 0, 1), new(radius, h, 0, 1),
            new(radius, h, 1, 0) { Seam = true }, new(radius, -h, 1, 0),
            new(radius, -h, 0, -1) { Seam = true }, new(0, -h, 0, -1),
        ];
        return Lathe(profile, slices);
    }

    /// <param name="Radius">Distance of the ring from the axis.</param>
    /// <param name="Seam">The ring repeats the one above with other normals: no band joins them.</param>
    private readonly record struct Ring(float Radius, float Y, float NormalRadial, float NormalY)
    {
        public bool Seam { get; init; }

        // A pole: sin(pi) is not exactly zero, so "on the axis" allows for rounding.
        public bool OnAxis => Radius < 1e-5f;
    }

    /// <summary>
    /// Turns a profile, listed from the top down, about the y axis. Bands that meet the axis get one triangle per
    /// column instead of two, so no triangle is degenerate.
    /// </summary>
    private static Mesh Lathe(Ring[] profile, int slices)
    {
        int columns = slices + 1;
        int vertexCount = profile.Length * columns;
        int triangleCount = 0;
        for (int r = 0; r + 1 < profile.Length; r++)
            if (!profile[r + 1].Seam) triangleCount += (profile[r].OnAxis || profile[r + 1].OnAxis ? 1 : 2) * slices;
        var mesh = new Mesh
        {
            VertexCount = vertexCount,
            TriangleCount = triangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(triangleCount * 3 * sizeof(ushort))),
        };
        int v = 0;
        for (int r = 0; r < profile.Length; r++)
        {
            var ring = profile[r];
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2 * MathF.PI * s / slices;
                float sin = MathF.Sin(theta), cos = MathF.Cos(theta);
                mesh.Vertices[v * 3] = ring.Radius * sin;
                mesh.Vertices[v * 3 + 1] = ring.Y;
                mesh.Vertices[v * 3 + 2] = ring.Radius * cos;
                mesh.Normals[v * 3] = ring.NormalRadial * sin;
                mesh.Normals[v * 3 + 1] = ring.NormalY;
                mesh.Normals[v * 3 + 2] = ring.NormalRadial * cos;
                mesh.TexCoords[v * 2] = (float)s / slices;
                mesh.TexCoords[v * 2 + 1] = (float)r / (profile.Length - 1);
                v++;
            }
        }
        int i = 0;
        for (int r = 0; r + 1 < profile.Length; r++)
        {
            if (profile[r + 1].Seam) continue;
            bool top = profile[r].OnAxis, bottom = profile[r + 1].OnAxis;
            for (int s = 0; s < slices; s++)
            {
                ushort a = (ushort)(r * columns + s), b = (ushort)(a + columns);
                // Counter-clockwise seen from outside, in the renderer's right-handed space.
                if (!top) { mesh.Indices[i++] = a; mesh.Indices[i++] = b; mesh.Indices[i++] = (ushort)(a + 1); }
                if (!bottom) { mesh.Indices[i++] = (ushort)(a + 1); mesh.Indices[i++] = b; mesh.Indices[i++] = (ushort)(b + 1); }
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (int i = 0; i < SlotCount; i++)
            if (!_shared[i]) Raylib.UnloadMesh(_meshes[i]);
    }
}
