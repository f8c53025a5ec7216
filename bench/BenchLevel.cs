/*
 * Fills an engine with a repeatable load for measuring: 280 mesh shapes, 150 blob shadows, a
 * canvas with text and three particle emitters. Build lays the scene out in one pass and leaves
 * the repeated work to Figure, Shape and Widget, which create an object, place it relative to its
 * parent and add its components. The loops share one seeded random generator, so their order and
 * counts decide where later objects land. Once built, the only thing scripted here to move is the
 * crowd, through Sway on its parent object.
 */
using System.Numerics;
using Platform;
using Platform.Cameras;
using Platform.Particles;
using Platform.Rendering;
using Platform.UI;

namespace Bench;

/// <summary>
/// A level-sized scene built in code, shaped like the game's levels: a long track, a crowd of two-part figures with
/// blob shadows that moves and sways every frame, free friends, enemies, balls, walls, a row of goals, a few running particle emitters and a screen of text over it all.
/// </summary>
internal static class BenchLevel
{
    /// <summary>
    /// Each figure is two shapes, so the 90 figures of crowd, friends and enemies make 180 of the
    /// meshes; each goal adds three more.
    /// </summary>
    public const int Crowd = 30, Friends = 40, Enemies = 20, Balls = 60, Walls = 15, Goals = 5, TrackPieces = 10, Emitters = 3;

    public static void Build(Engine engine)
    {
        // The fixed seed gives the same layout on every run, so timings compare like with like.
        // Each figure or ball draws once or twice from it: one more friend would shift every enemy
        // and ball after it.
        var random = new Random(7);
        var eye = engine.CreateObject("Main Camera");
        eye.Transform.Position = new Vector3(0, 6, -8);
        eye.Transform.LocalEulerAngles = new Vector3(30, 0, 0);
        eye.AddComponent<Camera>();
        // Pieces 8 long, set 8 apart, meet end to end. Centring a 0.1 high box at -0.05 puts its
        // top at y = 0, the level the figures stand on.
        for (int i = 0; i < TrackPieces; i++)
            Shape(engine, null, "Track", MeshShape.Box, new Color(0.95f, 0.9f, 0.82f), new Vector3(0, -0.05f, i * 8f), new Vector3(8, 0.1f, 8));
        var crowd = engine.CreateObject("Crowd");
        crowd.AddComponent<Sway>();
        // Parented to the swaying object, so moving that one transform changes the world matrices
        // of all 60 crowd shapes.
        for (int i = 0; i < Crowd; i++)
            Figure(engine, crowd.Transform, new Vector3(random.NextSingle() * 3 - 1.5f, 0, random.NextSingle() * 3 - 3), new Color(0.2f, 0.5f, 1f));
        // The random part spreads friends over x from -3 to 3, while z follows the index: the last
        // stands at 5 + 39 * 1.3 = 55.7.
        for (int i = 0; i < Friends; i++)
            Figure(engine, null, new Vector3(random.NextSingle() * 6 - 3, 0, 5 + i * 1.3f), new Color(0.6f, 0.6f, 0.65f));
        for (int i = 0; i < Enemies; i++)
            Figure(engine, null, new Vector3(random.NextSingle() * 6 - 3, 0, 10 + i * 2.5f), new Color(0.9f, 0.25f, 0.22f));
        for (int i = 0; i < Balls; i++)
        {
            var ball = Shape(engine, null, "Ball", MeshShape.Sphere, new Color(1f, 0.7f, 0f), new Vector3(random.NextSingle() * 6 - 3, 0.3f, 4 + i), new Vector3(0.5f));
            ball.AddComponent<BlobShadow>().Radius = 0.3f;
        }
        // Even walls stand left and odd ones right, from z = 12 to 68. The renderer lookup cannot
        // be null because Shape always adds one.
        for (int i = 0; i < Walls; i++)
            Shape(engine, null, "Wall", MeshShape.Box, new Color(0.55f, 0.35f, 0.95f), new Vector3(i % 2 == 0 ? -2 : 2, 0.75f, 12 + i * 4), new Vector3(3, 1.5f, 0.4f)).GetComponent<MeshRenderer>()!.CastShadows = true;
        for (int i = 0; i < Goals; i++)
        {
            var goal = engine.CreateObject("Goal");
            goal.Transform.Position = new Vector3(0, 0, 72 + i * 3);
            Shape(engine, goal.Transform, "PostL", MeshShape.Cylinder, Color.White, new Vector3(-2, 1.25f, 0), new Vector3(0.2f, 1.25f, 0.2f));
            Shape(engine, goal.Transform, "PostR", MeshShape.Cylinder, Color.White, new Vector3(2, 1.25f, 0), new Vector3(0.2f, 1.25f, 0.2f));
            Shape(engine, goal.Transform, "Net", MeshShape.Box, new Color(1, 1, 1, 0.5f), new Vector3(0, 1.25f, 0.6f), new Vector3(4, 2.5f, 0.05f));
        }
        var hud = engine.CreateObject("HUD");
        hud.AddComponent<Canvas>();
        var panel = Widget(engine, hud.Transform, new Vector2(0.5f, 0), new Vector2(620, 150), new Vector2(0, 60));
        panel.AddComponent<Image>().CornerRadius = 40;
        panel.GetComponent<Image>()!.Color = new Color(0.12f, 0.16f, 0.35f, 0.85f);
        var label = Widget(engine, panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(600, 140), Vector2.Zero);
        label.AddComponent<Text>().Content = "LEVEL 12";
        var hint = Widget(engine, hud.Transform, new Vector2(0.5f, 1), new Vector2(900, 200), new Vector2(0, -120));
        hint.AddComponent<Text>().Content = "Tap to start and drag to steer your crowd";
        // Rate times lifetime gives the load: 60 * 1.5 is about 90 live particles per emitter once
        // it has run for a full lifetime.
        for (int i = 0; i < Emitters; i++)
        {
            var confetti = engine.CreateObject("Confetti");
            confetti.Transform.Position = new Vector3(i * 2 - 2, 0.5f, 8 + i * 6);
            var emitter = confetti.AddComponent<ParticleEmitter>();
            emitter.Rate = 60;
            emitter.Lifetime = 1.5f;
            emitter.Gravity = 3;
            emitter.StartColor = new Color(1f, 0.85f, 0.3f);
        }
    }

    /// <summary>
    /// One point serves as both anchors and the pivot, so the widget keeps its given size instead
    /// of stretching with its parent, and the offset is measured from that point. Hence the panel
    /// at anchor y = 0 uses +60 and the hint at y = 1 uses -120, both moving inwards.
    /// </summary>
    private static SceneObject Widget(Engine engine, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var o = engine.CreateObject("Widget", parent);
        var layout = o.AddComponent<RectLayout>();
        layout.AnchorMin = layout.AnchorMax = layout.Pivot = anchor;
        layout.Size = size;
        layout.Offset = offset;
        return o;
    }

    /// <summary>
    /// The position is local: within the crowd for its members, in the world when the parent is
    /// null. Body and head hang from the figure and follow it.
    /// </summary>
    private static void Figure(Engine engine, Transform? parent, Vector3 position, Color color)
    {
        var figure = engine.CreateObject("Figure", parent);
        figure.Transform.LocalPosition = position;
        figure.AddComponent<BlobShadow>().Radius = 0.45f;
        Shape(engine, figure.Transform, "Body", MeshShape.Capsule, color, new Vector3(0, 0.55f, 0), new Vector3(0.6f, 0.35f, 0.6f));
        Shape(engine, figure.Transform, "Head", MeshShape.Sphere, color, new Vector3(0, 1.2f, 0), new Vector3(0.45f));
    }

    private static SceneObject Shape(Engine engine, Transform? parent, string name, MeshShape shape, Color color, Vector3 position, Vector3 scale)
    {
        var o = engine.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Color = color;
        return o;
    }

    /// <summary>Moves the crowd side to side so that every frame has fresh world matrices to upload.</summary>
    private sealed class Sway : Component, IUpdatable
    {
        /// <summary>
        /// Computed from elapsed time rather than added up per frame, so the frame rate does not
        /// change the path: x swings between -1.5 and 1.5 about every 3.14 s. The whole local
        /// position is overwritten, which holds y and z at 0.
        /// </summary>
        public void OnUpdate() =>
            Transform.LocalPosition = new Vector3(MathF.Sin((float)Engine!.Time.TimeSinceStart * 2f) * 1.5f, 0, 0);
    }
}
