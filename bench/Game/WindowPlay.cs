using System.Diagnostics;
using Platform;
using Platform.Desktop;
using Raylib_cs;

namespace Bench.Game;

/// <summary>
/// The level played in a 540x960 window several times, each play in a window of its own, where every game frame
/// (input, simulation, scene, UI) is followed by two bare frames drawing the same picture with nothing behind them:
/// one that replays the scene batches the game just drew (as the figure was first measured), and the limit
/// (<see cref="LimitRenderer"/>).
/// </summary>
internal static class WindowPlay
{
    public sealed record Result(PlaySeries Game, PlaySeries Bare, PlaySeries Limit,
        int Shapes, int DrawCalls, long Triangles, string? Antialias);

    public static Result Measure(LevelContent content, int plays)
    {
        var game = new List<PhaseSamples>();
        var bare = new List<PhaseSamples>();
        var limit = new List<PhaseSamples>();
        (int Shapes, int DrawCalls, long Triangles, string? Antialias) last = default;
        for (int n = 0; n < plays; n++)
        {
            PhaseSamples g = new(), b = new(), l = new();
            PlayIn(content, new DesktopOptions { Title = "bench", Width = 540, Height = 960 }, (host, play) =>
            {
                using var limiter = new LimitRenderer(host.Engine);
                Play(host, play, g, b, l, limiter);
                last = (host.Engine.Rendering.Renderers.Count, host.Scene.DrawCalls, host.Scene.Triangles, DesktopHost.AntialiasChoice);
            });
            game.Add(g);
            bare.Add(b);
            limit.Add(l);
        }
        return new Result(new PlaySeries(game.ToArray()), new PlaySeries(bare.ToArray()), new PlaySeries(limit.ToArray()),
            last.Shapes, last.DrawCalls, last.Triangles, last.Antialias);
    }

    private const int WarmupFrames = 600;

    // Menus are drawn every frame; in the run and the finish, which last far longer, every third frame is drawn
    // and measured and the frames between are stepped without drawing, as a headless frame. A play then takes
    // about half as long, so both paths can be played several times, and still samples the whole track.
    private const int SparseStride = 3;

    private static int Stride(Phase phase) => phase is Phase.Run or Phase.Finish ? SparseStride : 1;

    private static void PlayIn(LevelContent content, DesktopOptions options, Action<DesktopHost, LevelPlay> measure)
    {
        using var engine = new Engine(content.Options());
        var play = new LevelPlay(engine, content);
        using var host = new DesktopHost(engine, options) { BeforeStep = play.FeedInput };
        host.Open();
        LevelPlay.StartEngine(engine, content, () => host.RunFrame());
        // The start of an unmeasured play warms up the game and the driver alike.
        Play(host, play, null, null, null, null, WarmupFrames);
        measure(host, play);
    }

    private static void Play(DesktopHost host, LevelPlay play, PhaseSamples? game, PhaseSamples? bare, PhaseSamples? limit, LimitRenderer? limiter,
        int frames = int.MaxValue)
    {
        play.Begin();
        var previous = FrameEvents.Fingerprint(host.Engine);
        bool missed = false;
        for (int frame = 0; play.Phase != Phase.Done && frame < frames; frame++)
        {
            var phase = play.Phase;
            var before = FrameEvents.Fingerprint(host.Engine);
            if (frame % Stride(phase) != 0)
            {
                play.FeedInput();
                host.Engine.Step();
                // The next drawn frame is the first to draw what began or ended here (a label's new text, a
                // shape shown), so it counts as an event frame.
                missed |= FrameEvents.Fingerprint(host.Engine) != before || before != previous;
                previous = before;
                play.Observe();
                continue;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            if (!host.RunFrame()) throw new InvalidOperationException("The window closed during the benchmark.");
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            bool eventful = FrameEvents.Fingerprint(host.Engine) != before || before != previous || missed;
            missed = false;
            previous = before;
            play.Observe();
            game?.Add(phase, ms, bytes, eventful);
            if (bare is null || limiter is null || limit is null) continue;

            var view = host.Engine.Cameras.Output;
            start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(view.ClearColor.ToRaylib());
            host.Scene.Submit(view);
            Raylib.EndDrawing();
            bare.Add(phase, Stopwatch.GetElapsedTime(start).TotalMilliseconds, 0);

            start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(view.ClearColor.ToRaylib());
            limiter.Draw(view, host.Scene.Light);
            host.Ui.Draw(view);
            Raylib.EndDrawing();
            limit.Add(phase, Stopwatch.GetElapsedTime(start).TotalMilliseconds, 0);
        }
    }
}
