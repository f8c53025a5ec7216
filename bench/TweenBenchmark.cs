using System.Numerics;
using Bench.Harness;
using Platform;
using Platform.Hosting;
using Platform.Tweening;

namespace Bench;

/// <summary>
/// Tween update cost and allocation: 1,000 endless tweens in steady state, then 1,000 short tweens and sequences
/// remade as they end (the pools at work). The goal for bytes per frame is 0 in both.
/// </summary>
public static class TweenBenchmark
{
    private const int Count = 1000;
    private const int Frames = 2000;

    public static int Run(string[] args)
    {
        using var scratch = new ScratchHost("tweens");
        var table = new Table($"tweens: {Count} active, {Frames} frames of 1/60 s");
        Steady(scratch, table);
        Churn(scratch, table);
        table.Print();
        return 0;
    }

    // Endless loops of every kind: moves, rotations, scales, fades and floats.
    private static void Steady(ScratchHost scratch, Table table)
    {
        using var host = scratch.NewHost();
        var e = host.Engine;
        var sink = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            var t = e.CreateObject("t" + i).Transform;
            int k = i;
            _ = (i % 5) switch
            {
                0 => e.Tweens.Move(t, new Vector3(i, 1, 2), 0.7f).SetLoop(-1, LoopMode.Yoyo),
                1 => e.Tweens.Rotate(t, new Vector3(90, 0, 0), 0.3f).SetLoop(-1, LoopMode.Incremental).SetEase(Ease.InOutSine),
                2 => e.Tweens.Scale(t, new Vector3(2), 0.5f).SetLoop(-1).SetEase(Ease.OutElastic),
                3 => e.Tweens.Fade(t.SceneObject.AddComponent<Fader>(), 0f, 0.9f).SetLoop(-1, LoopMode.Yoyo),
                _ => e.Tweens.Float(() => sink[k], v => sink[k] = v, 10f, 1.1f).SetLoop(-1, LoopMode.Yoyo).SetEase(Ease.OutBounce),
            };
        }
        host.Step(2);
        float dt = 1f / 60f;
        var advance = FrameStats.MedianOf(5, () => FrameStats.Measure(() => e.Tweens.Advance(dt, dt), Frames));
        var step = FrameStats.MedianOf(5, () => FrameStats.Measure(e.Step, Frames));
        table.Row("steady: tween update per frame (median)", $"{advance.MedianMs * 1000:F1} µs", "", null);
        table.Row("steady: tween update per frame (p95)", $"{advance.P95Ms * 1000:F1} µs", "", null);
        table.Row("steady: whole frame per frame (median)", $"{step.MedianMs * 1000:F1} µs", "", null);
        table.Row("steady: bytes allocated per frame", $"{Math.Max(advance.BytesPerFrame, step.BytesPerFrame):F1}", "0", Math.Max(advance.BytesPerFrame, step.BytesPerFrame) == 0);
    }

    // Short tweens and sequences that remake themselves when they end, so pooled objects are recycled every frame.
    private static void Churn(ScratchHost scratch, Table table)
    {
        using var host = scratch.NewHost();
        var e = host.Engine;
        for (int i = 0; i < Count; i++)
        {
            var slot = new Remaker(e, e.CreateObject("c" + i).Transform, i);
            slot.Make();
        }
        host.Step(60);
        long madeBefore = Remaker.Made;
        var stats = FrameStats.MedianOf(5, () => FrameStats.Measure(e.Step, Frames));
        double madePerFrame = (double)(Remaker.Made - madeBefore) / (5 * (Frames + 120));
        table.Row("churn: tweens and sequences remade per frame", $"{madePerFrame:F1}", "", null);
        table.Row("churn: whole frame per frame (median)", $"{stats.MedianMs * 1000:F1} µs", "", null);
        table.Row("churn: bytes allocated per frame", $"{stats.BytesPerFrame:F1}", "0", stats.BytesPerFrame == 0);
    }

    private sealed class Fader : Component, IHasAlpha
    {
        public float Alpha { get; set; } = 1f;
    }

    // One slot: every tenth remakes a two-step sequence, the rest a single tween; the callback delegate is made once.
    private sealed class Remaker
    {
        private readonly Engine _engine;
        private readonly Transform _transform;
        private readonly bool _sequence;
        private readonly float _duration;
        private readonly Action _make;
        private bool _flip;

        public static long Made;

        public Remaker(Engine engine, Transform transform, int index)
        {
            _engine = engine;
            _transform = transform;
            _sequence = index % 10 == 0;
            // Two lengths (15 and 20 frames) repeat every 60 frames, so the warm-up sees the busiest frame there is.
            _duration = index % 2 == 0 ? 0.25f : 1f / 3f;
            _make = Make;
        }

        public void Make()
        {
            Made++;
            _flip = !_flip;
            var target = _flip ? Vector3.One : Vector3.Zero;
            var tweens = _engine.Tweens;
            if (_sequence)
                tweens.CreateSequence()
                    .Append(tweens.Move(_transform, target, 0.2f))
                    .Join(tweens.Scale(_transform, target + Vector3.One, 0.1f))
                    .AppendCallback(_make);
            else
                tweens.Move(_transform, target, _duration).WhenComplete(_make);
        }
    }
}
