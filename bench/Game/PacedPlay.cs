using System.Diagnostics;
using Platform;
using Platform.Desktop;

namespace Bench.Game;

/// <summary>
/// The level played in a 540x960 window as the player's game runs it: on the wall clock, every frame drawn, paced
/// by the window to the rate the start-up configuration sets. What it keeps is when each frame came out (timed as
/// each frame's call returns, after the window's pacing wait), so what it says is the frame rate reached, not
/// what a frame costs.
/// </summary>
internal static class PacedPlay
{
    // The start of an unmeasured play warms up the game and the driver, as the unpaced plays' do.
    private const int WarmupFrames = 300;

    public static PacedSamples Measure(LevelContent content)
    {
        using var engine = new Engine(content.Options(realTime: true));
        var play = new LevelPlay(engine, content);
        using var host = new DesktopHost(engine, new DesktopOptions { Title = "bench, paced", Width = 540, Height = 960 }) { BeforeStep = play.FeedInput };
        host.Open();
        LevelPlay.StartEngine(engine, content, () => host.RunFrame(), paced: true);
        int rate = engine.Application.TargetFrameRate;
        if (rate <= 0) throw new InvalidOperationException($"the start-up configuration sets no frame rate ({rate}): nothing paces the window.");
        Play(host, play, null, WarmupFrames);
        var samples = new PacedSamples(rate);
        Play(host, play, samples);
        return samples;
    }

    private static void Play(DesktopHost host, LevelPlay play, PacedSamples? kept, int frames = int.MaxValue)
    {
        play.Begin();
        long previous = 0;
        for (int frame = 0; play.Phase != Phase.Done && frame < frames; frame++)
        {
            var phase = play.Phase;
            int presented = host.PresentedCount;
            if (!host.RunFrame()) throw new InvalidOperationException("The window closed during the benchmark.");
            long now = Stopwatch.GetTimestamp();
            play.Observe();
            // A frame that showed nothing (a scene switch) is not one the player saw; the next one shown is
            // timed from the last that was.
            if (host.PresentedCount == presented) continue;
            if (previous != 0) kept?.Add(phase, Stopwatch.GetElapsedTime(previous, now).TotalMilliseconds);
            previous = now;
        }
    }
}
