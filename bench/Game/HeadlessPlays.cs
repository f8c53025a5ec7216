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

    public static Result Measure(LevelContent content, int plays, int warmups = 2) => MeasureInTurn([content], plays, warmups)[0];

    /// <summary>
    /// Several levels, each in an engine of its own, played in turn (one play of each a round), so that a change in
    /// the machine's load falls on all of them alike and their ratios hold.
    /// </summary>
    public static Result[] MeasureInTurn(IReadOnlyList<LevelContent> contents, int plays, int warmups = 2)
    {
        var hosts = new List<Platform.Hosting.HeadlessHost>();
        try
        {
            var runs = new List<LevelPlay>();
            foreach (var content in contents)
            {
                var host = content.Host();
                hosts.Add(host);
                LevelPlay.StartEngine(host.Engine, content, host.Engine.Step);
                runs.Add(new LevelPlay(host.Engine, content));
            }
            var kept = contents.Select(_ => new List<PhaseSamples>()).ToArray();
            var failed = new bool[contents.Count];
            for (int p = 0; p < warmups + plays; p++)
                for (int i = 0; i < runs.Count; i++)
                {
                    var samples = PlayOnce(hosts[i].Engine, runs[i]);
                    failed[i] |= runs[i].Failed;
                    if (p >= warmups) kept[i].Add(samples);
                }
            return kept.Select((k, i) => new Result(k.ToArray(), failed[i])).ToArray();
        }
        finally
        {
            foreach (var host in hosts) host.Dispose();
        }
    }

    private static PhaseSamples PlayOnce(Platform.Engine engine, LevelPlay play)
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
        return samples;
    }
}
