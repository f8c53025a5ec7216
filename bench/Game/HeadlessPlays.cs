using System.Diagnostics;

namespace Bench.Game;

/// <summary>
/// The level played headless on the fixed 1/60 s clock, several times in one engine: each frame's simulation
/// time and the bytes it allocated on the game thread, by phase. The first plays warm up (JIT, pools, caches)
/// and are not kept.
/// </summary>
internal static class HeadlessPlays
{
    public sealed record Result(PhaseSamples[] Plays, bool Failed) : PlaySeries(Plays);

    public static Result Measure(LevelContent content, int plays, int warmups = 2)
    {
        using var host = content.Host();
        var engine = host.Engine;
        LevelPlay.StartEngine(engine, content, engine.Step);
        var play = new LevelPlay(engine, content);
        var kept = new List<PhaseSamples>();
        bool failed = false;
        for (int p = 0; p < warmups + plays; p++)
        {
            var samples = new PhaseSamples();
            GC.Collect();
            play.Begin();
            var previous = FrameEvents.Fingerprint(engine);
            while (play.Phase != Phase.Done)
            {
                var phase = play.Phase;
                play.FeedInput();
                var before = FrameEvents.Fingerprint(engine);
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                engine.Step();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                bool eventful = FrameEvents.Fingerprint(engine) != before || before != previous;
                previous = before;
                play.Observe();
                samples.Add(phase, ms, bytes, eventful);
            }
            failed |= play.Failed;
            if (p >= warmups) kept.Add(samples);
        }
        return new Result(kept.ToArray(), failed);
    }
}
