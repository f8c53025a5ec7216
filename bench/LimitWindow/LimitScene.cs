using System.Numerics;
using Raylib_cs;

namespace LimitWindow;

/// <summary>
/// Draws a picture's 3D part the cheapest way that still gives the same image: what cannot be seen is left out
/// (a bounding sphere against the view's sides, a caster's shadow against them too), each shape takes the level of
/// detail its size on screen allows, and every mesh is one instanced draw per way of drawing; opaque shapes are
/// drawn unblended, shadows flattened onto their ground on the CPU, then blob shadows, see-through shapes and
/// particles with depth writes off.
/// </summary>
internal sealed unsafe class LimitScene : IDisposable
{
    private const float ShadowLift = 0.01f, BlobLift = 0.02f, FarDistance = 500f;
    private const int Slots = LimitMeshes.Shapes * LimitMeshes.Levels;
    private static readonly int PlaneSlot = (int)Picture.ShapeKind.Plane * LimitMeshes.Levels;

    private readonly LimitMeshes _meshes = new();
    private readonly LimitShaders _shaders = new();
    private readonly Material _lit, _faces, _flat, _soft, _spark;
    private readonly Texture2D _gradient;
    private readonly List<Matrix4x4>[] _opaque = Lists(), _seeThrough = Lists(), _shadows = Lists();
    private readonly List<Matrix4x4> _blobs = new(), _particles = new();
    private Matrix4x4[] _scratch = new Matrix4x4[256];

    public LimitScene()
    {
        var gradient = Raylib.GenImageGradientRadial(64, 64, 0f, Color.White, new Color(255, 255, 255, 0));
        _gradient = Raylib.LoadTextureFromImage(gradient);
        Raylib.UnloadImage(gradient);
        Raylib.SetTextureFilter(_gradient, TextureFilter.Bilinear);
        _lit = MaterialOf(_shaders.Lit, null);
        _faces = MaterialOf(_shaders.Faces, null);
        _flat = MaterialOf(_shaders.Flat, null);
        _soft = MaterialOf(_shaders.Soft, _gradient);
        _spark = MaterialOf(_shaders.Spark, null);
    }

    public void Draw(Picture p, int width, int height)
    {
        Gather(p, width, height);
        var eye = Mirror(p.Eye);
        Raylib.BeginMode3D(new Camera3D(eye, eye + Mirror(p.Forward), Mirror(p.Up), p.FieldOfView, CameraProjection.Perspective));
        _shaders.SetLight(Mirror(p.LightDirection), p.LightColor, p.SkyAmbient, p.GroundAmbient, p.ShadowColor, eye);
        Rlgl.DisableColorBlend();
        DrawLit(_opaque);
        if (p.ShadowColor.W < 1f) Rlgl.EnableColorBlend();
        DrawAll(_shadows, _flat);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        Draw(_blobs, PlaneSlot, _soft);
        DrawLit(_seeThrough);
        Draw(_particles, PlaneSlot, _spark);
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    private void Gather(Picture p, int width, int height)
    {
        foreach (var l in _opaque) l.Clear();
        foreach (var l in _seeThrough) l.Clear();
        foreach (var l in _shadows) l.Clear();
        _blobs.Clear();
        _particles.Clear();
        var view = new View(p, width / (float)Math.Max(1, height));
        float pixelsPerUnit = height * 0.5f / MathF.Tan(p.FieldOfView * MathF.PI / 360f);
        var light = Vector3.Normalize(p.LightDirection);
        bool falls = light.Y < -0.05f;
        foreach (var s in p.Shapes)
        {
            var w = s.World;
            float axis = MathF.Sqrt(MathF.Max(MathF.Max(Length2(w.M11, w.M12, w.M13), Length2(w.M21, w.M22, w.M23)), Length2(w.M31, w.M32, w.M33)));
            float radius = axis * s.Kind switch
            {
                Picture.ShapeKind.Sphere => 0.5f,
                Picture.ShapeKind.Capsule or Picture.ShapeKind.Cylinder => 1.12f,
                Picture.ShapeKind.Plane => 0.71f,
                _ => 0.87f,
            };
            var centre = w.Translation;
            bool casts = s.Casts && centre.Y > s.GroundHeight;
            bool seen = view.MayContain(centre, radius);
            bool shadowSeen = casts && (!falls || view.MayContain(centre - light * ((centre.Y - s.GroundHeight) / light.Y), radius / -light.Y));
            if (!seen && !shadowSeen) continue;
            float across = s.Kind is Picture.ShapeKind.Capsule or Picture.ShapeKind.Cylinder
                ? MathF.Sqrt(MathF.Max(Length2(w.M11, w.M12, w.M13), Length2(w.M31, w.M32, w.M33))) : axis;
            int slot = (int)s.Kind * LimitMeshes.Levels + LimitMeshes.Level(0.5f * across, Vector3.Distance(centre, p.Eye), pixelsPerUnit);
            (s.Color.W < 1f ? _seeThrough : _opaque)[slot].Add(Instance(w, s.Color));
            if (casts) _shadows[slot].Add(Instance(w * Flatten(light, s.GroundHeight + ShadowLift), s.Color));
        }
        foreach (var b in p.Blobs)
        {
            if (!view.MayContain(b.Centre, b.Radius)) continue;
            var w = Matrix4x4.CreateScale(b.Radius * 2f, 1f, b.Radius * 2f) * Matrix4x4.CreateTranslation(b.Centre + new Vector3(0, BlobLift, 0));
            _blobs.Add(Instance(w, new Vector4(0, 0, 0, b.Opacity)));
        }
        // A card in the view's plane: x along the view's right, its face (the plane's up) towards the eye.
        var facing = new Matrix4x4(p.Right.X, p.Right.Y, p.Right.Z, 0, -p.Forward.X, -p.Forward.Y, -p.Forward.Z, 0, p.Up.X, p.Up.Y, p.Up.Z, 0, 0, 0, 0, 1);
        foreach (var q in p.Particles)
        {
            if (!view.MayContain(q.Position, q.Size)) continue;
            var w = Matrix4x4.CreateScale(q.Size) * facing;
            w.Translation = q.Position;
            _particles.Add(Instance(w, q.Color));
        }
    }

    /// <summary>Flattens points along the light onto the ground at <paramref name="y"/> (row vectors, game space).</summary>
    private static Matrix4x4 Flatten(Vector3 light, float y)
    {
        if (light.Y > -0.05f) return Matrix4x4.CreateScale(1f, 0f, 1f) * Matrix4x4.CreateTranslation(0f, y, 0f);
        float kx = light.X / light.Y, kz = light.Z / light.Y;
        return new Matrix4x4(1, 0, 0, 0, -kx, 0, -kz, 0, 0, 0, 1, 0, y * kx, y, y * kz, 1);
    }

    // The game's space is left-handed, the library's right-handed: z is mirrored on both sides of the transform,
    // which keeps the winding. The shader takes the transposed matrix and finds the colour in its bottom row.
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private static Matrix4x4 Instance(in Matrix4x4 world, Vector4 colour)
    {
        var m = Matrix4x4.Transpose(MirrorZ * world * MirrorZ);
        m.M41 = colour.X; m.M42 = colour.Y; m.M43 = colour.Z; m.M44 = colour.W;
        return m;
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static float Length2(float x, float y, float z) => x * x + y * y + z * z;

    // Boxes and planes have flat faces and are lit per vertex; the round shapes per pixel.
    private void DrawLit(List<Matrix4x4>[] lists)
    {
        for (int s = 0; s < Slots; s++)
            Draw(lists[s], s, (Picture.ShapeKind)(s / LimitMeshes.Levels) is Picture.ShapeKind.Box or Picture.ShapeKind.Plane ? _faces : _lit);
    }

    private void DrawAll(List<Matrix4x4>[] lists, Material material)
    {
        for (int s = 0; s < Slots; s++) Draw(lists[s], s, material);
    }

    private void Draw(List<Matrix4x4> list, int slot, Material material)
    {
        if (list.Count == 0) return;
        if (_scratch.Length < list.Count) _scratch = new Matrix4x4[Math.Max(list.Count, _scratch.Length * 2)];
        list.CopyTo(_scratch);
        var kind = (Picture.ShapeKind)(slot / LimitMeshes.Levels);
        fixed (Matrix4x4* items = _scratch) Raylib.DrawMeshInstanced(_meshes[kind, slot % LimitMeshes.Levels], material, items, list.Count);
    }

    private static Material MaterialOf(Shader shader, Texture2D? texture)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = shader;
        if (texture is { } t) Raylib.SetMaterialTexture(ref m, MaterialMapIndex.Albedo, t);
        return m;
    }

    private static List<Matrix4x4>[] Lists() => Enumerable.Range(0, Slots).Select(_ => new List<Matrix4x4>()).ToArray();

    public void Dispose()
    {
        _meshes.Dispose();
        _shaders.Dispose();
        Raylib.UnloadTexture(_gradient);
    }

    /// <summary>The view's sides as a test of spheres: one wholly outside a side or behind the eye is not drawn.</summary>
    private readonly struct View
    {
        private readonly Vector3 _eye, _forward, _up, _right;
        private readonly float _tanX, _tanY, _secX, _secY;

        public View(Picture p, float aspect)
        {
            (_eye, _forward, _up, _right) = (p.Eye, p.Forward, p.Up, p.Right);
            _tanY = MathF.Tan(p.FieldOfView * MathF.PI / 360f);
            _tanX = _tanY * aspect;
            _secX = MathF.Sqrt(1 + _tanX * _tanX);
            _secY = MathF.Sqrt(1 + _tanY * _tanY);
        }

        public bool MayContain(Vector3 centre, float radius)
        {
            var d = centre - _eye;
            float z = Vector3.Dot(d, _forward);
            if (z < -radius || z > FarDistance + radius) return false;
            if (MathF.Abs(Vector3.Dot(d, _right)) - z * _tanX > radius * _secX) return false;
            return MathF.Abs(Vector3.Dot(d, _up)) - z * _tanY <= radius * _secY;
        }
    }
}
