using System.Numerics;
using Platform.Rendering;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// One GPU mesh per <see cref="MeshShape"/>, generated once when the window opens, each with normals and texture
/// coordinates. <see cref="LocalFit"/> maps a generated mesh onto the shape's unit size where the generator places it
/// differently (the cylinder is generated standing on its base).
/// </summary>
internal sealed unsafe class ShapeMeshes : IDisposable
{
    public const int ShapeCount = 5;
    private readonly Mesh[] _meshes = new Mesh[ShapeCount];
    private readonly Matrix4x4[] _fit = new Matrix4x4[ShapeCount];

    public ShapeMeshes()
    {
        _meshes[(int)MeshShape.Box] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[(int)MeshShape.Sphere] = Raylib.GenMeshSphere(0.5f, 10, 14);
        _meshes[(int)MeshShape.Capsule] = BuildCapsule(0.5f, 1f, 14, 4);
        _meshes[(int)MeshShape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 2f, 24);
        _meshes[(int)MeshShape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        for (int i = 0; i < ShapeCount; i++) _fit[i] = Matrix4x4.Identity;
        _fit[(int)MeshShape.Cylinder] = Matrix4x4.CreateTranslation(0, -1, 0);
    }

    public Mesh this[MeshShape shape] => _meshes[(int)shape];

    /// <summary>Local matrix (row-vector convention) applied before the object's own transform.</summary>
    public ref readonly Matrix4x4 LocalFit(MeshShape shape) => ref _fit[(int)shape];

    public bool NeedsFit(MeshShape shape) => shape == MeshShape.Cylinder;

    /// <summary>
    /// A capsule along y: a cylinder of <paramref name="cylinderHeight"/> between two hemispheres of
    /// <paramref name="radius"/>, so the default is 1 wide and 2 tall like the engine's character capsule.
    /// </summary>
    internal static Mesh BuildCapsule(float radius, float cylinderHeight, int slices, int capRings)
    {
        // Rings from the top pole to the bottom pole; the two equator rings repeat so the body gets straight normals.
        int rings = capRings * 2 + 2;
        int columns = slices + 1;
        int vertexCount = (rings + 1) * columns;
        int triangleCount = rings * slices * 2;
        var mesh = new Mesh
        {
            VertexCount = vertexCount,
            TriangleCount = triangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(triangleCount * 3 * sizeof(ushort))),
        };
        float half = cylinderHeight / 2;
        int v = 0;
        for (int r = 0; r <= rings; r++)
        {
            // Angle from the top pole: 0..90 degrees over the top cap, held at 90 across the body, 90..180 below.
            float phi, centreY;
            if (r <= capRings) { phi = MathF.PI / 2 * r / capRings; centreY = half; }
            else { phi = MathF.PI / 2 + MathF.PI / 2 * (r - capRings - 1) / capRings; centreY = -half; }
            float ny = MathF.Cos(phi), ringRadius = MathF.Sin(phi);
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2 * MathF.PI * s / slices;
                float nx = ringRadius * MathF.Sin(theta), nz = ringRadius * MathF.Cos(theta);
                mesh.Vertices[v * 3] = nx * radius;
                mesh.Vertices[v * 3 + 1] = centreY + ny * radius;
                mesh.Vertices[v * 3 + 2] = nz * radius;
                mesh.Normals[v * 3] = nx;
                mesh.Normals[v * 3 + 1] = ny;
                mesh.Normals[v * 3 + 2] = nz;
                mesh.TexCoords[v * 2] = (float)s / slices;
                mesh.TexCoords[v * 2 + 1] = (float)r / rings;
                v++;
            }
        }
        int i = 0;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                ushort a = (ushort)(r * columns + s), b = (ushort)(a + columns);
                // Counter-clockwise seen from outside, in the renderer's right-handed space.
                mesh.Indices[i++] = a; mesh.Indices[i++] = b; mesh.Indices[i++] = (ushort)(a + 1);
                mesh.Indices[i++] = (ushort)(a + 1); mesh.Indices[i++] = b; mesh.Indices[i++] = (ushort)(b + 1);
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (int i = 0; i < ShapeCount; i++) Raylib.UnloadMesh(_meshes[i]);
    }
}
