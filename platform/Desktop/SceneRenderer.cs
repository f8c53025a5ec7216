using System.Numerics;
using Platform.Cameras;
using Platform.Rendering;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Draws the 3D scene through the live camera view: opaque shapes, planar shadows of casters on the ground under
/// each, blob shadows, see-through shapes, then the particles of every emitter. Every shape is drawn instanced: one draw call per mesh and material,
/// whatever the number of objects, with each object's colour carried in its instance matrix. A shape that covers few
/// pixels is drawn with its coarse mesh; opaque shapes are drawn with blending off, which they do not need. Each way
/// of drawing has a shader program of its own (<see cref="ScenePrograms"/>), so none pays for what it does not use.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int Slots = ShapeMeshes.SlotCount;
    private const float ShadowLift = 0.01f;

    private readonly Engine _engine;
    private readonly TextureCache _textures;
    // Made on the first frame that has a shape, shadow or particle to draw: a screen of interface alone (the
    // splash the game starts on) needs none of them, and making them would only delay its first frame.
    private ShapeMeshes? _meshes;
    private ScenePrograms? _programs;
    private Material _plain, _shadow, _blob, _sprite;
    private readonly InstanceBatch[] _opaque = NewBatches();
    private readonly InstanceBatch[] _seeThrough = NewBatches();
    private readonly InstanceBatch[] _casters = NewBatches();
    private readonly InstanceBatch _blobs = new();
    private readonly InstanceBatch _particles = new();
    private readonly Dictionary<uint, TexturedBatches> _textured = new();

    public SceneRenderer(Engine engine, TextureCache textures)
    {
        _engine = engine;
        _textures = textures;
        Light = SceneLight.Default;
    }

    private void MakeGpuResources()
    {
        _meshes = new ShapeMeshes();
        _programs = new ScenePrograms();
        _plain = NewMaterial(_programs.Lit, _textures.White);
        _shadow = NewMaterial(_programs.Shadow, _textures.White);
        _sprite = NewMaterial(_programs.Sprite, _textures.White);
        var gradient = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        var blobTexture = Raylib.LoadTextureFromImage(gradient);
        Raylib.UnloadImage(gradient);
        Raylib.SetTextureFilter(blobTexture, TextureFilter.Bilinear);
        _blob = NewMaterial(_programs.Unlit, blobTexture);
    }

    /// <summary>Light and shadow settings, in engine space.</summary>
    public SceneLight Light { get; set; }

    /// <summary>Draw calls issued by the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles submitted by the last <see cref="Draw"/>, shadows counted.</summary>
    public long Triangles { get; private set; }

    /// <summary>Shapes left out of the last frame because the view could not see them.</summary>
    public int Culled { get; private set; }

    private ViewFrustum _frustum;
    private ShadowReach _shadowReach;

    public static Camera3D ToCamera(in CameraView view)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        var position = Handedness.ToRenderer(view.Position);
        return new Camera3D(position, position + Handedness.ToRenderer(forward), Handedness.ToRenderer(up),
            view.FieldOfView > 0 ? view.FieldOfView : 60f, CameraProjection.Perspective);
    }

    public void Draw(in CameraView view)
    {
        Collect(view);
        Submit(view);
    }

    /// <summary>
    /// Issues the draw calls for what the last <see cref="Collect"/> gathered. Separate so that a benchmark can replay
    /// the same batches as a bare loop with no scene behind them.
    /// </summary>
    internal void Submit(in CameraView view)
    {
        DrawCalls = 0;
        Triangles = 0;
        if (_meshes is null)
        {
            if (!AnythingCollected()) return;
            MakeGpuResources();
        }
        var programs = _programs!;
        Raylib.BeginMode3D(ToCamera(view));
        var light = Light;
        programs.SetLight(Handedness.ToRenderer(light.Direction), Rgb(light.Color), Rgb(light.SkyAmbient), Rgb(light.GroundAmbient),
            new Vector4(light.ShadowColor.R, light.ShadowColor.G, light.ShadowColor.B, light.ShadowColor.A));

        Rlgl.DisableColorBlend();
        DrawAll(_opaque, _plain);
        foreach (var t in _textured.Values) DrawAll(t.Opaque, t.Material);

        // Shadows keep depth writes on: where two shadows overlap the second fails the depth test instead of
        // darkening the ground twice. Only a see-through shadow colour needs blending.
        if (light.ShadowColor.A < 1f) Rlgl.EnableColorBlend();
        DrawAll(_casters, _shadow);
        Rlgl.EnableColorBlend();

        Rlgl.DisableDepthMask();
        Draw(_blobs, PlaneSlot, _blob);
        DrawAll(_seeThrough, _plain);
        foreach (var t in _textured.Values) DrawAll(t.SeeThrough, t.Material);
        programs.SetEye(Handedness.ToRenderer(view.Position));
        Draw(_particles, PlaneSlot, _sprite);
        Rlgl.EnableDepthMask();

        Raylib.EndMode3D();
    }

    private bool AnythingCollected()
    {
        if (_blobs.Count > 0 || _particles.Count > 0 || _textured.Count > 0) return true;
        for (int s = 0; s < Slots; s++)
            if (_opaque[s].Count > 0 || _seeThrough[s].Count > 0 || _casters[s].Count > 0) return true;
        return false;
    }

    /// <summary>Gathers this frame's instances from the render list into the batches, leaving out what the view cannot see.</summary>
    internal void Collect(in CameraView view)
    {
        int height = Math.Max(1, Raylib.GetScreenHeight());
        _frustum = new ViewFrustum(view, Raylib.GetScreenWidth() / (float)height);
        var eye = view.Position;
        _shadowReach = new ShadowReach(Light);
        float pixelsPerUnit = ShapeMeshes.PixelsPerUnit(view, height);
        Culled = 0;
        Clear(_opaque); Clear(_seeThrough); Clear(_casters); _blobs.Clear(); _particles.Clear();
        foreach (var t in _textured.Values) { Clear(t.Opaque); Clear(t.SeeThrough); }

        var renderers = _engine.Rendering.Renderers;
        if (renderers.Count != _reservedFor) Reserve(renderers);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var world = r.Transform.LocalToWorld;
            float radius = BoundingRadius(r.Shape, world);
            // A caster casts onto the ground under it; one below that ground (fallen off the track) casts nothing.
            bool casts = r.CastShadows && world.Translation.Y > r.ShadowGroundHeight;
            if (!_frustum.MayContain(world.Translation, radius) && (!casts || !_shadowReach.MayShow(_frustum, world.Translation, radius, r.ShadowGroundHeight)))
            {
                Culled++;
                continue;
            }
            float distance = Vector3.Distance(world.Translation, eye);
            int slot = ShapeMeshes.Slot(r.Shape, ShapeMeshes.Level(ShapeMeshes.RoundRadius(r.Shape, world), distance, pixelsPerUnit));
            var instance = Handedness.ToInstance(world, r.Color);
            var batches = _opaque;
            if (r.Texture is { } texture)
            {
                var t = TexturedFor(texture);
                batches = r.Color.A < 1f ? t.SeeThrough : t.Opaque;
            }
            else if (r.Color.A < 1f) batches = _seeThrough;
            batches[slot].Add(instance);
            if (casts) _casters[slot].Add(Handedness.ToInstance(world * _shadowReach.Flatten(r.ShadowGroundHeight + ShadowLift), r.Color));
        }

        var shadows = _engine.Rendering.Shadows;
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            var (radius, opacity) = s.Footprint();
            if (radius <= 0f || opacity <= 0f) continue;
            var p = s.Transform.Position;
            if (!_frustum.MayContain(new Vector3(p.X, s.GroundHeight, p.Z), radius)) continue;
            var world = Matrix4x4.CreateScale(radius * 2f, 1f, radius * 2f) *
                        Matrix4x4.CreateTranslation(p.X, s.GroundHeight + ShadowLift * 2f, p.Z);
            _blobs.Add(Handedness.ToInstance(world, new Color(0, 0, 0, opacity)));
        }
        CollectParticles(view);
    }

    /// <summary>Particles as cards turned to face the camera, which the shader shades as small lit balls.</summary>
    private void CollectParticles(in CameraView view)
    {
        // The plane faces +y; turned a quarter about x it faces -z, and the camera's rotation turns it towards the eye.
        var facing = Matrix4x4.CreateFromQuaternion(view.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
        var emitters = _engine.Particles.Emitters;
        for (int e = 0; e < emitters.Length; e++)
        {
            var particles = emitters[e].Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (p.Size <= 0f || p.Color.A <= 0f || !_frustum.MayContain(p.Position, p.Size)) continue;
                var world = Matrix4x4.CreateScale(p.Size) * facing;
                world.Translation = p.Position;
                _particles.Add(Handedness.ToInstance(world, p.Color));
            }
        }
    }

    private int _reservedFor = -1;
    private readonly int[] _shapeCounts = new int[ShapeMeshes.ShapeCount];

    // Which level of detail a shape takes, whether it is in view and whether its shadow is, change from frame to frame
    // without anything beginning or ending; room for every shape of a kind in each of its batches is made when the
    // number of shapes changes, so those frames allocate nothing.
    private void Reserve(IReadOnlyList<MeshRenderer> renderers)
    {
        _reservedFor = renderers.Count;
        Array.Clear(_shapeCounts);
        for (int i = 0; i < renderers.Count; i++) _shapeCounts[(int)renderers[i].Shape]++;
        for (int s = 0; s < Slots; s++)
        {
            int n = _shapeCounts[s / ShapeMeshes.Levels];
            _opaque[s].Reserve(n); _casters[s].Reserve(n); _seeThrough[s].Reserve(n);
        }
    }

    private TexturedBatches TexturedFor(Platform.Texture texture)
    {
        var gpu = _textures.Get(texture);
        if (!_textured.TryGetValue(gpu.Id, out var t))
        {
            if (_meshes is null) MakeGpuResources();
            t = new TexturedBatches(NewMaterial(_programs!.LitTextured, gpu));
            _textured[gpu.Id] = t;
        }
        return t;
    }

    private void DrawAll(InstanceBatch[] batches, Material material)
    {
        for (int s = 0; s < Slots; s++) Draw(batches[s], s, material);
    }

    internal static readonly int PlaneSlot = ShapeMeshes.Slot(MeshShape.Plane, 0);

    private void Draw(InstanceBatch batch, int slot, Material material)
    {
        if (batch.Count == 0) return;
        var meshes = _meshes!;
        fixed (Matrix4x4* items = batch.Items) Raylib.DrawMeshInstanced(meshes[slot], material, items, batch.Count);
        DrawCalls++;
        Triangles += (long)batch.Count * meshes.Triangles(slot);
    }

    private static Material NewMaterial(ScenePrograms.Program program, Texture2D texture)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = program.Shader;
        Raylib.SetMaterialTexture(ref m, MaterialMapIndex.Albedo, texture);
        return m;
    }

    /// <summary>Radius of a sphere around the shape's centre that holds all of it, from the world matrix's longest axis.</summary>
    internal static float BoundingRadius(MeshShape shape, in Matrix4x4 world)
    {
        float axis = MathF.Sqrt(MathF.Max(MathF.Max(
            world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13,
            world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23),
            world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33));
        return axis * shape switch
        {
            MeshShape.Sphere => 0.5f,
            MeshShape.Capsule or MeshShape.Cylinder => 1.12f,
            MeshShape.Plane => 0.71f,
            _ => 0.87f,
        };
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static InstanceBatch[] NewBatches()
    {
        var b = new InstanceBatch[Slots];
        for (int i = 0; i < Slots; i++) b[i] = new InstanceBatch();
        return b;
    }

    private static void Clear(InstanceBatch[] batches)
    {
        for (int i = 0; i < batches.Length; i++) batches[i].Clear();
    }

    public void Dispose()
    {
        if (_meshes is null) return;
        _meshes.Dispose();
        Raylib.UnloadTexture(_blob.Maps[(int)MaterialMapIndex.Albedo].Texture);
        _programs!.Dispose();
        _meshes = null;
    }

    private sealed class TexturedBatches(Material material)
    {
        public readonly Material Material = material;
        public readonly InstanceBatch[] Opaque = NewBatches();
        public readonly InstanceBatch[] SeeThrough = NewBatches();
    }
}
