using System.Diagnostics;
using Platform;
using Platform.Desktop;
using Raylib_cs;

namespace Bench.Game;

/// <summary>
/// The level played in a 540x960 window: every game frame (input, simulation, scene, UI) is followed by a bare
/// frame that replays the batches the game just drew (same shapes, same numbers, same shader) with nothing behind
/// them, so the two are compared frame by frame on the same content.
/// </summary>
internal static class WindowPlay
{
    public sealed record Result(PhaseSamples Game, PhaseSamples Bare, int Shapes, int DrawCalls);

    public static Result Measure(LevelContent content)
    {
        using var engine = new Engine(content.Options());
        var play = new LevelPlay(engine, content);
        using var host = new DesktopHost(engine, new DesktopOptions { Title = "bench", Width = 540, Height = 960 }) { BeforeStep = play.FeedInput };
        host.Open();
        LevelPlay.StartEngine(engine, content, () => host.RunFrame());

        // The start of an unmeasured play warms up the game and the driver alike.
        Play(host, play, null, null, WarmupFrames);
        var game = new PhaseSamples();
        var bare = new PhaseSamples();
        Play(host, play, game, bare);
        return new Result(game, bare, engine.Rendering.Renderers.Count, host.Scene.DrawCalls);
    }

    private const int WarmupFrames = 600;

    private static void Play(DesktopHost host, LevelPlay play, PhaseSamples? game, PhaseSamples? bare, int frames = int.MaxValue)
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

            var view = host.Engine.Cameras.Output;
            start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(view.ClearColor.ToRaylib());
            host.Scene.Submit(view);
            Raylib.EndDrawing();
            bare?.Add(phase, Stopwatch.GetElapsedTime(start).TotalMilliseconds, 0);
        }
    }
}
