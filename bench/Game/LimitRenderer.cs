/*
 * Draws one frame in two passes over the same data: Collect sorts what may be seen into instance
 * batches, then Draw submits those batches in a fixed order. The batches are fields, refilled
 * every frame, so Collect must run before anything is submitted. An index into a batch array is
 * also the mesh slot it is drawn with, which is how shape and detail level reach the draw call.
 * Raylib's window must be open from construction until Dispose, since textures and materials live
 * in its graphics context.
 */
using System.Numerics;
using Platform;
using Platform.Cameras;
using Platform.Desktop;
using Platform.Rendering;
using Raylib_cs;

namespace Bench.Game;

/// <summary>
/// The least this machine needs to draw the game's picture: the same visible shapes, shadows and particles, each
/// mesh of the lean set drawn in one instanced call whatever its material, opaque draws unblended, nothing else.
/// It reads the engine's render lists directly, so it pays for gathering them as any renderer must, and is drawn
/// in the game's own window (same size, same anti-aliasing) with the game's interface on top.
/// </summary>
internal sealed unsafe class LimitRenderer : IDisposable
{
    private const int Slots = ShapeMeshes.SlotCount;
    /// <summary>
    /// Height that keeps flat shadows off the ground plane, where equal depths would flicker:
    /// flattened casters sit 0.01 above their ground height, blobs 0.02.
    /// </summary>
    private const float Lift = 0.01f;
    private readonly Engine _engine;
    private readonly ShapeMeshes _meshes = new();
    private readonly ScenePrograms _programs = new();
    private readonly Material _plain, _shadow, _soft;
    private readonly Texture2D _white, _gradient;
    private readonly InstanceBatch[] _opaque = New(), _seeThrough = New(), _casters = New();
    private readonly InstanceBatch _blobs = new(), _particles = new();

    public LimitRenderer(Engine engine)
    {
        _engine = engine;
        var white = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        _white = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
        // White at the centre fading to transparent at the rim, so a square plane textured with it
        // shows as a soft round spot.
        var gradient = Raylib.GenImageGradientRadial(64, 64, 0f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _gradient = Raylib.LoadTextureFromImage(gradient);
        Raylib.UnloadImage(gradient);
        Raylib.SetTextureFilter(_gradient, TextureFilter.Bilinear);
        _plain = Material(_programs.Lit, _white);
        _shadow = Material(_programs.Shadow, _white);
        _soft = Material(_programs.Unlit, _gradient);
    }

    public void Draw(in CameraView view, in SceneLight light)
    {
        Collect(view, light);
        Raylib.BeginMode3D(SceneRenderer.ToCamera(view));
        _programs.SetLight(Handedness.ToRenderer(light.Direction), Rgb(light.Color), Rgb(light.SkyAmbient), Rgb(light.GroundAmbient),
            new Vector4(light.ShadowColor.R, light.ShadowColor.G, light.ShadowColor.B, light.ShadowColor.A));
        Rlgl.DisableColorBlend();
        DrawAll(_opaque, _plain);
        // A fully opaque shadow colour needs no blending, so the state stays off; an alpha of 0.4,
        // say, turns it on before the casters are drawn.
        if (light.ShadowColor.A < 1f) Rlgl.EnableColorBlend();
        DrawAll(_casters, _shadow);
        Rlgl.EnableColorBlend();
        // Depth is still tested but no longer written: opaque shapes hide what lies behind them,
        // while the unsorted transparent instances cannot cut holes in one another. The mask is
        // restored below for whatever is drawn next.
        Rlgl.DisableDepthMask();
        Draw(_blobs, SceneRenderer.PlaneSlot, _soft);
        DrawAll(_seeThrough, _plain);
        Draw(_particles, SceneRenderer.PlaneSlot, _soft);
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    private void Collect(in CameraView view, in SceneLight light)
    {
        var reach = new ShadowReach(light);
        // A window with no height counts as one pixel high, which keeps the aspect ratio below
        // from dividing by zero.
        int height = Math.Max(1, Raylib.GetScreenHeight());
        var frustum = new ViewFrustum(view, Raylib.GetScreenWidth() / (float)height);
        float pixelsPerUnit = ShapeMeshes.PixelsPerUnit(view, height);
        foreach (var b in _opaque) b.Clear();
        foreach (var b in _seeThrough) b.Clear();
        foreach (var b in _casters) b.Clear();
        _blobs.Clear(); _particles.Clear();
        var renderers = _engine.Rendering.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var world = r.Transform.LocalToWorld;
            float radius = SceneRenderer.BoundingRadius(r.Shape, world);
            // A shape whose centre is at or below its shadow ground height casts nothing.
            bool casts = r.CastShadows && world.Translation.Y > r.ShadowGroundHeight;
            // A shape outside the view is kept if its shadow may still fall inside it; the shape
            // itself is then batched as well.
            if (!frustum.MayContain(world.Translation, radius) && (!casts || !reach.MayShow(frustum, world.Translation, radius, r.ShadowGroundHeight))) continue;
            int slot = ShapeMeshes.Slot(r.Shape, ShapeMeshes.Level(radius, Vector3.Distance(world.Translation, view.Position), pixelsPerUnit));
            var instance = Handedness.ToInstance(world, r.Color);
            (r.Color.A < 1f ? _seeThrough : _opaque)[slot].Add(instance);
            // Row-vector order: the shape is placed in the world first, then flattened onto its
            // ground. The shadow reuses the body's mesh slot.
            if (casts) _casters[slot].Add(Handedness.ToInstance(world * reach.Flatten(r.ShadowGroundHeight + Lift), r.Color));
        }
        var shadows = _engine.Rendering.Shadows;
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            var (radius, opacity) = s.Footprint();
            if (radius <= 0f || opacity <= 0f) continue;
            var p = s.Transform.Position;
            if (!frustum.MayContain(new Vector3(p.X, s.GroundHeight, p.Z), radius)) continue;
            // The plane is scaled by the diameter: a radius of 1.5 gives 3 by 3.
            var world = Matrix4x4.CreateScale(radius * 2f, 1f, radius * 2f) * Matrix4x4.CreateTranslation(p.X, s.GroundHeight + Lift * 2f, p.Z);
            _blobs.Add(Handedness.ToInstance(world, new Platform.Color(0, 0, 0, opacity)));
        }
        // Tips the plane's up side to the camera's local -Z, then applies the camera's rotation;
        // one matrix serves all particles because they share that orientation.
        var facing = Matrix4x4.CreateFromQuaternion(view.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
        foreach (var emitter in _engine.Particles.Emitters)
        {
            var particles = emitter.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (p.Size <= 0f || p.Color.A <= 0f || !frustum.MayContain(p.Position, p.Size)) continue;
                var world = Matrix4x4.CreateScale(p.Size) * facing;
                // Set after scaling and turning, so neither alters the position.
                world.Translation = p.Position;
                _particles.Add(Handedness.ToInstance(world, p.Color));
            }
        }
    }

    private void DrawAll(InstanceBatch[] batches, Material material)
    {
        for (int s = 0; s < Slots; s++) Draw(batches[s], s, material);
    }

    private void Draw(InstanceBatch batch, int slot, Material material)
    {
        if (batch.Count == 0) return;
        fixed (Matrix4x4* items = batch.Items) Raylib.DrawMeshInstanced(_meshes[slot], material, items, batch.Count);
    }

    private static Material Material(ScenePrograms.Program program, Texture2D texture)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = program.Shader;
        Raylib.SetMaterialTexture(ref m, MaterialMapIndex.Albedo, texture);
        return m;
    }

    /// <summary>
    /// Drops alpha, which is why Draw passes the shadow colour as a four-part vector instead.
    /// </summary>
    private static Vector3 Rgb(Platform.Color c) => new(c.R, c.G, c.B);

    private static InstanceBatch[] New()
    {
        var b = new InstanceBatch[Slots];
        for (int i = 0; i < Slots; i++) b[i] = new InstanceBatch();
        return b;
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _programs.Dispose();
        Raylib.UnloadTexture(_white);
        Raylib.UnloadTexture(_gradient);
    }
}
