using System.Diagnostics;
using LimitWindow;
using Platform;
using Platform.Desktop;
using Raylib_cs;

namespace Bench.Game;

/// <summary>
/// The level played in a 540x960 window several times, each play in a window of its own, with the limit program
/// (<see cref="LimitProcess"/>) in another beside it. Every game frame (input, simulation, scene, UI) is followed by
/// a bare frame in the game's window that replays the scene batches the game just drew (as the figure was first
/// measured), then by the limit's frame of the same picture, handed over as data (<see cref="PictureRecorder"/>).
/// Now and then both windows capture that frame, and the two captures are compared pixel by pixel.
/// </summary>
internal static class WindowPlay
{
    public sealed record Result(PlaySeries Game, PlaySeries Bare, PlaySeries Limit, PictureComparison Comparison,
        int Shapes, int DrawCalls, long Triangles, string? Antialias);

    public static Result Measure(LevelContent content, int plays)
    {
        var game = new List<PhaseSamples>();
        var bare = new List<PhaseSamples>();
        var limit = new List<PhaseSamples>();
        var comparison = new PictureComparison();
        var captures = Directory.CreateTempSubdirectory("bench-captures-").FullName;
        (int Shapes, int DrawCalls, long Triangles, string? Antialias) last = default;
        try
        {
            for (int n = 0; n < plays; n++)
            {
                PhaseSamples g = new(), b = new(), l = new();
                PlayIn(content, new DesktopOptions { Title = "bench", Width = 540, Height = 960 }, (host, play, limiter) =>
                {
                    Play(host, play, limiter, new Kept(g, b, l, comparison, captures));
                    last = (host.Engine.Rendering.Renderers.Count, host.Scene.DrawCalls, host.Scene.Triangles, DesktopHost.AntialiasChoice);
                });
                game.Add(g);
                bare.Add(b);
                limit.Add(l);
            }
        }
        finally
        {
            try { Directory.Delete(captures, recursive: true); } catch (IOException) { }
        }
        return new Result(new PlaySeries(game.ToArray()), new PlaySeries(bare.ToArray()), new PlaySeries(limit.ToArray()), comparison,
            last.Shapes, last.DrawCalls, last.Triangles, last.Antialias);
    }

    private const int WarmupFrames = 600;

    // Menus are drawn every frame; in the run and the finish, which last far longer, every third frame is drawn
    // and measured and the frames between are stepped without drawing, as a headless frame. A play then takes
    // about half as long and still samples the whole track.
    private const int SparseStride = 3;

    // One drawn frame in this many is captured in both windows and compared.
    private const int CaptureEvery = 97;

    private static int Stride(Phase phase) => phase is Phase.Run or Phase.Finish ? SparseStride : 1;

    /// <summary>Where a measured play keeps its samples and captures.</summary>
    private sealed record Kept(PhaseSamples Game, PhaseSamples Bare, PhaseSamples Limit, PictureComparison Comparison, string Captures);

    private static void PlayIn(LevelContent content, DesktopOptions options, Action<DesktopHost, LevelPlay, LimitProcess> measure)
    {
        using var engine = new Engine(content.Options());
        var play = new LevelPlay(engine, content);
        using var host = new DesktopHost(engine, options) { BeforeStep = play.FeedInput };
        host.Open();
        bool multisample = DesktopHost.AntialiasChoice?.StartsWith("Anti-aliasing on", StringComparison.Ordinal) ?? false;
        using var limiter = new LimitProcess(options.Width, options.Height, multisample, FontLoader.FindFontFile(FontLoader.SearchFolders()));
        LevelPlay.StartEngine(engine, content, () => host.RunFrame());
        // The start of an unmeasured play warms up the game, the limit and the driver alike.
        Play(host, play, limiter, null, WarmupFrames);
        measure(host, play, limiter);
    }

    private static void Play(DesktopHost host, LevelPlay play, LimitProcess limiter, Kept? kept, int frames = int.MaxValue)
    {
        play.Begin();
        var recorder = new PictureRecorder(host);
        var picture = new Picture();
        var previous = FrameEvents.Fingerprint(host.Engine);
        bool missed = false;
        int drawn = 0;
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
            kept?.Game.Add(phase, ms, bytes, eventful);

            var view = host.Engine.Cameras.Output;
            if (kept is not null)
            {
                start = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(view.ClearColor.ToRaylib());
                host.Scene.Submit(view);
                Raylib.EndDrawing();
                kept.Bare.Add(phase, Stopwatch.GetElapsedTime(start).TotalMilliseconds, 0);
            }

            recorder.Record(picture);
            string? gameCapture = null;
            if (kept is not null && ++drawn % CaptureEvery == 0)
            {
                // The game's renderer draws the frame once more, untimed, to be captured; the limit captures its own.
                gameCapture = Path.Combine(kept.Captures, $"game-{drawn}.png");
                picture.CapturePath = Path.Combine(kept.Captures, $"limit-{drawn}.png");
                Raylib.BeginDrawing();
                Raylib.ClearBackground(view.ClearColor.ToRaylib());
                host.Scene.Draw(view);
                host.Ui.Draw(view);
                ScreenCapture.Save(gameCapture);
                Raylib.EndDrawing();
            }
            double limitMs = limiter.Draw(picture);
            if (kept is null) continue;
            kept.Limit.Add(phase, limitMs, 0);
            if (gameCapture is not null) kept.Comparison.Add(phase, gameCapture, picture.CapturePath!);
        }
    }
}
