using Raylib_cs;

namespace LimitWindow;

/// <summary>
/// The limit's own indexed meshes, made here from nothing but the library's upload call: for each shape three
/// levels, the round ones with as many sides at each level as the game's (12, 8 and 6 about a sphere, and so on),
/// so that each outline strays from the true one by the same fraction of a pixel at the sizes where the level is
/// taken (below 12 pixels of the round outline's radius the middle one, below 4 the least). Positions and normals only, plus texture
/// coordinates on the plane, which blob shadows and particles are drawn on.
/// </summary>
internal sealed unsafe class LimitMeshes : IDisposable
{
    public const int Levels = 3, Shapes = 5;
    private const float MiddleBelowPixels = 12f, LeastBelowPixels = 4f;
    private readonly Mesh[] _meshes = new Mesh[Shapes * Levels];
    private readonly int[] _triangles = new int[Shapes * Levels];

    public LimitMeshes()
    {
        var box = Box();
        var plane = Plane();
        for (int level = 0; level < Levels; level++)
        {
            Set(Picture.ShapeKind.Box, level, box);
            Set(Picture.ShapeKind.Plane, level, plane);
        }
        int[] sphereSides = [12, 8, 6], sphereRows = [6, 4, 3], capsuleRows = [3, 2, 1], cylinderSides = [20, 10, 6];
        for (int level = 0; level < Levels; level++)
        {
            Set(Picture.ShapeKind.Sphere, level, Turned(SphereOutline(sphereRows[level]), sphereSides[level]));
            Set(Picture.ShapeKind.Capsule, level, Turned(CapsuleOutline(capsuleRows[level]), sphereSides[level]));
            Set(Picture.ShapeKind.Cylinder, level, Turned(CylinderOutline(), cylinderSides[level]));
        }
    }

    public Mesh this[Picture.ShapeKind kind, int level] => _meshes[(int)kind * Levels + level];

    public int Triangles(Picture.ShapeKind kind, int level) => _triangles[(int)kind * Levels + level];

    /// <summary>The level for a round outline of <paramref name="radius"/> (a capsule's or cylinder's across its axis) at <paramref name="distance"/>, with <paramref name="pixelsPerUnit"/> at unit distance.</summary>
    public static int Level(float radius, float distance, float pixelsPerUnit)
    {
        float pixels = radius * pixelsPerUnit;
        return pixels < LeastBelowPixels * distance ? 2 : pixels < MiddleBelowPixels * distance ? 1 : 0;
    }

    private void Set(Picture.ShapeKind kind, int level, Mesh mesh)
    {
        _meshes[(int)kind * Levels + level] = mesh;
        _triangles[(int)kind * Levels + level] = mesh.TriangleCount;
    }

    // A point of an outline turned about y: its distance from the axis, its height, and its normal in that plane.
    private readonly record struct Point(float Out, float Y, float NormalOut, float NormalY, bool StartsAgain = false);

    private static Point[] SphereOutline(int rows) =>
        Enumerable.Range(0, rows + 1).Select(r =>
        {
            float a = MathF.PI * r / rows;
            return new Point(0.5f * MathF.Sin(a), 0.5f * MathF.Cos(a), MathF.Sin(a), MathF.Cos(a));
        }).ToArray();

    // Two half balls of radius 0.5 half a unit above and below the middle: 1 wide, 2 tall.
    private static Point[] CapsuleOutline(int rows)
    {
        var points = new List<Point>();
        for (int r = 0; r <= rows; r++)
        {
            float a = MathF.PI / 2 * r / rows;
            points.Add(new Point(0.5f * MathF.Sin(a), 0.5f + 0.5f * MathF.Cos(a), MathF.Sin(a), MathF.Cos(a)));
        }
        for (int r = 0; r <= rows; r++)
        {
            float a = MathF.PI / 2 + MathF.PI / 2 * r / rows;
            points.Add(new Point(0.5f * MathF.Sin(a), -0.5f + 0.5f * MathF.Cos(a), MathF.Sin(a), MathF.Cos(a)));
        }
        return points.ToArray();
    }

    // Radius 0.5, 2 tall, flat ends whose edges stay sharp: each edge is two points with their own normals.
    private static Point[] CylinderOutline() =>
    [
        new(0, 1, 0, 1), new(0.5f, 1, 0, 1),
        new(0.5f, 1, 1, 0, StartsAgain: true), new(0.5f, -1, 1, 0),
        new(0.5f, -1, 0, -1, StartsAgain: true), new(0, -1, 0, -1),
    ];

    private static Mesh Turned(Point[] outline, int sides)
    {
        int perRow = sides + 1;
        var positions = new List<float>();
        var normals = new List<float>();
        for (int r = 0; r < outline.Length; r++)
            for (int s = 0; s <= sides; s++)
            {
                float a = 2 * MathF.PI * s / sides, sin = MathF.Sin(a), cos = MathF.Cos(a);
                var p = outline[r];
                positions.AddRange([p.Out * sin, p.Y, p.Out * cos]);
                normals.AddRange([p.NormalOut * sin, p.NormalY, p.NormalOut * cos]);
            }
        var indices = new List<ushort>();
        for (int r = 0; r + 1 < outline.Length; r++)
        {
            if (outline[r + 1].StartsAgain) continue;
            bool top = outline[r].Out < 1e-5f, bottom = outline[r + 1].Out < 1e-5f;
            for (int s = 0; s < sides; s++)
            {
                ushort a = (ushort)(r * perRow + s), b = (ushort)(a + perRow);
                // Counter-clockwise seen from outside, in the right-handed space the library draws in.
                if (!top) indices.AddRange([a, b, (ushort)(a + 1)]);
                if (!bottom) indices.AddRange([(ushort)(a + 1), b, (ushort)(b + 1)]);
            }
        }
        return Upload(positions, normals, null, indices);
    }

    private static Mesh Box()
    {
        var positions = new List<float>();
        var normals = new List<float>();
        var indices = new List<ushort>();
        // Each face: its normal and two edges across it, ordered so the face winds counter-clockwise from outside.
        (float[] N, float[] U, float[] V)[] faces =
        [
            ([1, 0, 0], [0, 0, -1], [0, 1, 0]), ([-1, 0, 0], [0, 0, 1], [0, 1, 0]),
            ([0, 1, 0], [1, 0, 0], [0, 0, -1]), ([0, -1, 0], [1, 0, 0], [0, 0, 1]),
            ([0, 0, 1], [1, 0, 0], [0, 1, 0]), ([0, 0, -1], [-1, 0, 0], [0, 1, 0]),
        ];
        foreach (var (n, u, v) in faces)
        {
            ushort first = (ushort)(positions.Count / 3);
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                for (int k = 0; k < 3; k++) positions.Add(0.5f * (n[k] + su * u[k] + sv * v[k]));
                normals.AddRange(n);
            }
            indices.AddRange([first, (ushort)(first + 1), (ushort)(first + 2), first, (ushort)(first + 2), (ushort)(first + 3)]);
        }
        return Upload(positions, normals, null, indices);
    }

    // A unit square in x and z facing up.
    private static Mesh Plane() => Upload(
        [-0.5f, 0, 0.5f, 0.5f, 0, 0.5f, 0.5f, 0, -0.5f, -0.5f, 0, -0.5f],
        [0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1, 0],
        [0, 1, 1, 1, 1, 0, 0, 0],
        [0, 1, 2, 0, 2, 3]);

    private static Mesh Upload(List<float> positions, List<float> normals, List<float>? texCoords, List<ushort> indices)
    {
        int vertices = positions.Count / 3;
        var mesh = new Mesh
        {
            VertexCount = vertices,
            TriangleCount = indices.Count / 3,
            Vertices = Copy(positions),
            Normals = Copy(normals),
            Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Count * sizeof(ushort))),
        };
        if (texCoords is not null) mesh.TexCoords = Copy(texCoords);
        for (int i = 0; i < indices.Count; i++) mesh.Indices[i] = indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static float* Copy(List<float> values)
    {
        var p = (float*)Raylib.MemAlloc((uint)(values.Count * sizeof(float)));
        for (int i = 0; i < values.Count; i++) p[i] = values[i];
        return p;
    }

    public void Dispose()
    {
        var unloaded = new HashSet<uint>();
        foreach (var m in _meshes)
            if (unloaded.Add(m.VaoId)) Raylib.UnloadMesh(m);
    }
}
