using System.Diagnostics;
using Platform;
using Platform.Desktop;
using Raylib_cs;

namespace Bench.Game;

/// <summary>
/// The level played in a 540x960 window, twice in one run. First on the first renderer's path (the library's
/// generated meshes, every draw blended, 4x multisampling), for the game's frame then; then on today's, where
/// every game frame (input, simulation, scene, UI) is followed by two bare frames drawing the same picture with
/// nothing behind them: one that replays the scene batches the game just drew (as the figure was first measured), and the limit (<see cref="LimitRenderer"/>).
/// </summary>
internal static class WindowPlay
{
    public sealed record Result(PhaseSamples Game, PhaseSamples Bare, PhaseSamples Limit, PhaseSamples Before,
        int Shapes, int DrawCalls, long Triangles, string? Antialias);

    public static Result Measure(LevelContent content)
    {
        var before = new PhaseSamples();
        PlayIn(content, new DesktopOptions { Title = "bench", Width = 540, Height = 960, MeshDetail = MeshDetail.Generated, Antialias = AntialiasMode.On },
            (host, play) => Play(host, play, before, null, null, null));

        var game = new PhaseSamples();
        var bare = new PhaseSamples();
        var limit = new PhaseSamples();
        Result? result = null;
        PlayIn(content, new DesktopOptions { Title = "bench", Width = 540, Height = 960 }, (host, play) =>
        {
            using var limiter = new LimitRenderer(host.Engine);
            Play(host, play, game, bare, limit, limiter);
            result = new Result(game, bare, limit, before, host.Engine.Rendering.Renderers.Count, host.Scene.DrawCalls, host.Scene.Triangles,
                DesktopHost.AntialiasChoice);
        });
        return result!;
    }

    private const int WarmupFrames = 600;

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
        for (int frame = 0; play.Phase != Phase.Done && frame < frames; frame++)
        {
            var phase = play.Phase;
            var before = FrameEvents.Fingerprint(host.Engine);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            if (!host.RunFrame()) throw new InvalidOperationException("The window closed during the benchmark.");
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            bool eventful = FrameEvents.Fingerprint(host.Engine) != before || before != previous;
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
