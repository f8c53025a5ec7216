/*
 * Builds one busy scene of UI and cameras, then times the same frame over and over and reports its
 * time and allocation. Build makes the objects once and hands back what the loop needs: the
 * joystick, one label and the transform the cameras follow. Run presses the pointer before timing
 * starts and keeps it held, so each call of Frame can move the target, drag the stick, step the
 * engine and check that the scene is still at work. The temporary content folder lasts only as
 * long as the run.
 */
using System.Numerics;
using Bench.Harness;
using Platform;
using Platform.Cameras;
using Platform.Hosting;
using Platform.UI;

namespace Bench;

/// <summary>
/// User interface and cameras in steady state: three canvases of buttons, texts and images, a slider, a joystick held
/// and dragged every frame, a hovered button, and three virtual cameras (follow, look-at, damping, noise, an
/// extension) over a moving target. Each frame is a whole engine step plus the renderer's draw-list pass.
/// The goal for bytes per frame is 0.
/// </summary>
public static class UiCameraBenchmark
{
    private const int Frames = 2000;
    private const int ButtonsPerCanvas = 20;

    public static int Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "bench-ui-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try
        {
            using var host = new HeadlessHost(new EngineOptions
            {
                ContentRoot = root,
                LogToConsole = false,
                PersistToDisk = false,
                Clock = new FixedStepClock(),
            });
            host.Start();
            var e = host.Engine;
            var (stick, label, target) = Build(e);
            string[] labels = ["12", "13"];
            int frame = 0;
            var pointer = new Vector2(200, 700);
            // The press has to land in the joystick's area and be stepped once before Frame is
            // first called, because Frame throws when the stick is not steering.
            host.Press(pointer);
            host.Step();
            void Frame()
            {
                frame++;
                target.Position = new Vector3(MathF.Sin(frame * 0.01f) * 3f, 0f, frame * 0.1f);
                e.Input.FeedPointerMove(pointer + new Vector2(MathF.Sin(frame * 0.05f) * 40f, 0f));
                // Both strings were made before timing, so swapping them adds no allocation of the
                // benchmark's own. Frame 30 picks index 1, "13", and frame 60 picks index 0, "12".
                if (frame % 30 == 0) label.Content = labels[(frame / 30) & 1];
                host.Step();
                // The list is read inside the timed call, so whatever that costs is part of the
                // figure; the check below stops the run rather than time an idle scene.
                int items = e.UI.DrawList.Length;
                if (items == 0 || !stick.IsSteering) throw new InvalidOperationException("the benchmark scene fell apart");
            }
            var stats = FrameStats.MedianOf(5, () => FrameStats.Measure(Frame, Frames));
            int drawn = e.UI.DrawList.Length;
            var table = new Table($"ui and cameras: {drawn} draw items, 3 virtual cameras, {Frames} frames of 1/60 s");
            table.Row("frame (step + draw list), median", $"{stats.MedianMs:0.000} ms", "", null);
            table.Row("frame, 95th percentile", $"{stats.P95Ms:0.000} ms", "", null);
            table.Row("bytes allocated per frame", $"{stats.BytesPerFrame:0.0}", "0", stats.BytesPerFrame == 0);
            table.Print();
        }
        finally
        {
            // The host is disposed on leaving the try block, so it is gone before its content
            // folder is deleted.
            Directory.Delete(root, recursive: true);
        }
        // The result is 0 whatever the figures say, so a run of several benchmarks goes on to the
        // next.
        return 0;
    }

    private static (Joystick, Text, Transform) Build(Engine e)
    {
        Text? label = null;
        for (int c = 0; c < 3; c++)
        {
            var canvas = e.CreateObject("canvas" + c).AddComponent<Canvas>();
            canvas.SortOrder = c;
            canvas.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
            for (int i = 0; i < ButtonsPerCanvas; i++)
            {
                var b = e.CreateObject("button" + i, canvas.Transform);
                var layout = b.AddComponent<RectLayout>();
                // The vertical anchor goes from 0.0125 for the first button to 0.4875 for the last
                // of 20, short of the joystick area's anchors, which start at 0.6.
                layout.AnchorMin = layout.AnchorMax = new Vector2(0.5f, (i + 0.5f) / ButtonsPerCanvas * 0.5f);
                layout.Size = new Vector2(300, 60);
                b.AddComponent<Image>().CornerRadius = 20;
                b.AddComponent<Button>();
                var t = e.CreateObject("label", b.Transform).AddComponent<Text>();
                t.Content = "Button";
                // Only the first label made is kept, and it is the one whose text Run changes.
                label ??= t;
            }
        }
        var slider = e.CreateObject("slider", e.Scenes.ActiveScene.Roots[0].Transform);
        slider.AddComponent<RectLayout>().Size = new Vector2(600, 40);
        slider.AddComponent<Slider>().Fill = e.CreateObject("fill", slider.Transform).AddComponent<RectLayout>();

        var stickCanvas = e.CreateObject("joystick").AddComponent<Canvas>();
        stickCanvas.SortOrder = -1;
        var area = e.CreateObject("area", stickCanvas.Transform);
        var areaLayout = area.AddComponent<RectLayout>();
        (areaLayout.AnchorMin, areaLayout.AnchorMax, areaLayout.Size) = (new(0, 0.6f), Vector2.One, Vector2.Zero);
        var stick = area.AddComponent<Joystick>();
        var bg = e.CreateObject("base", area.Transform);
        stick.Background = bg.AddComponent<RectLayout>();
        bg.AddComponent<Image>();
        var knob = e.CreateObject("handle", bg.Transform);
        stick.Handle = knob.AddComponent<RectLayout>();
        knob.AddComponent<Image>();

        e.CreateObject("camera").AddComponent<Camera>();
        var target = e.CreateObject("runner").Transform;
        for (int i = 0; i < 3; i++)
        {
            var vc = e.CreateObject("vcam" + i).AddComponent<VirtualCamera>();
            vc.Priority = i;
            vc.Follow = target;
            vc.LookAt = target;
            vc.FollowDamping = new Vector3(0.2f, 0.3f, 0.1f);
            vc.LookAtDamping = 0.1f;
            vc.NoiseAmplitude = 0.5f;
            vc.SceneObject.AddComponent<KeepX>();
        }
        return (stick, label!, target);
    }

    private sealed class KeepX : CameraExtension
    {
        protected internal override void AfterStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime)
        {
            // The state comes by reference, so this write changes the caller's copy: x is held at
            // 0 in this stage while the target swings between -3 and 3.
            if (stage == CameraStage.Place) state.RawPosition.X = 0f;
        }
    }
}
