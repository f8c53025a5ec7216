using System.Runtime.InteropServices;
using Bench.Harness;
using Platform.Desktop;

namespace Bench.Game;

/// <summary>
/// The game's budgets in one table, each beside its limit: window frame time against a bare loop, simulation
/// time and allocation per phase, level load time, start-up time against a bare window program, and how the
/// simulation cost grows with the number of track pieces. Figures that need a window are skipped, with the
/// reason, when there is no display.
/// </summary>
internal static class GameBench
{
    private const int Plays = 5, WindowPlays = 3, LoadRuns = 7, StartRuns = 21, ScalingPlays = 3;
    private const double LimitRatioGoal = 1.15, SamePictureShare = 0.005, FrameRatioGoal = 1.25, SimGoalMs = 0.25, CrowdRateShare = 0.01, LoadGoalMs = 30, PublishedStartGoal = 1.15, MemoryGoal = 1.5, ScalingGoal = 4.5;
    private const string SteadyGoal = "0 B in steady frames";
    private static readonly Phase[] Phases = [Phase.Menus, Phase.Run, Phase.Finish];
    private const int FullCrowd = 60, TodaysCrowd = 8;

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        // --only=1,5 measures just those figures (by their number in the table).
        var only = args.FirstOrDefault(a => a.StartsWith("--only=", StringComparison.Ordinal))?["--only=".Length..].Split(',').Select(int.Parse).ToHashSet();
        bool Wanted(int figure) => only is null || only.Contains(figure);
        // --content=DIR measures another content folder instead of the game's shipped one.
        var source = args.FirstOrDefault(a => a.StartsWith("--content=", StringComparison.Ordinal))?["--content=".Length..];
        if (source is not null && !File.Exists(Path.Combine(source, "project.json")))
        {
            Console.Error.WriteLine($"game: --content={source}: no project.json there.");
            return 2;
        }
        var table = new Table("game: the largest level's budgets (medians; ratios measured in the same run)");
        LevelContent level;
        try { level = LevelContent.Prepare(source: source); }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"game: nothing to measure: {ex.Message}");
            return 1;
        }
        using var _ = level;
        Console.WriteLine($"level: {level.Describe()}");
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, .NET {Environment.Version}");

        // Each measurement keeps the machine's load as it began and ended; its rows print it.
        var (load, loadLoad) = Wanted(4) ? MachineLoad.During<LoadTime.Result?>(() => LoadTime.Measure(level, quick ? 3 : LoadRuns)) : (null, "");
        var (sim, simLoad) = Wanted(2) || Wanted(3) ? MachineLoad.During<HeadlessPlays.Result?>(() => HeadlessPlays.Measure(level, quick ? 2 : Plays)) : (null, "");
        var (scaled, scaledLoad) = Wanted(6) ? MachineLoad.During(() => Scaling(level, quick, source)) : (null, "");

        var display = DisplayCheck.Problem();
        var (crowds, crowdsLoad) = Wanted(7) ? MachineLoad.During<CrowdPlays?>(() => Crowds(quick, source, display is null)) : (null, "");
        var (window, windowLoad) = display is null && Wanted(1) ? MachineLoad.During<WindowPlay.Result?>(() => WindowPlay.Measure(level, quick ? 1 : WindowPlays)) : (null, "");
        var (start, startLoad) = display is null && Wanted(5) ? MachineLoad.During<StartupRace.Result?>(() => StartupRace.Measure(quick ? 2 : StartRuns, level.LevelIndex)) : (null, "");

        // 1. Window frame time: against the least the machine needs for the picture and against a replay of the
        // game's own batches. Each ratio is of the medians over the plays; beside it, the lowest and highest of
        // the plays' own ratios.
        foreach (var phase in Wanted(1) ? Phases : [])
        {
            if (window is null) { table.Row($"1. window frame, {Name(phase)}", "skipped: " + Short(display!), $"ratio <= {LimitRatioGoal}", null, windowLoad); continue; }
            if (window.Game.Frames(phase) == 0) { NotReached(table, $"1. window frame 540x960, {Name(phase)}", $"ratio <= {LimitRatioGoal}", windowLoad); continue; }
            double g = window.Game.MedianMs(phase), lim = window.Limit.MedianMs(phase);
            table.Row($"1. window frame 540x960, {Name(phase)}", $"game {g:F2} ms / limit {lim:F2} ms = {g / lim:F2}{Spread(window.Game, window.Limit, phase, "plays", "F2", "")}",
                $"ratio <= {LimitRatioGoal}", g / lim <= LimitRatioGoal, windowLoad);
        }
        // The limit is a program of its own fed the game's picture as data: that it drew the same picture is shown
        // by captures of the same frames in both windows, compared pixel by pixel.
        foreach (var phase in window is null ? [] : Phases)
        {
            if (window!.Comparison.Of(phase) is not { } c) continue;
            table.Row($"1. limit's picture against the game's, {Name(phase)}",
                $"{c.Frames} frames: {c.Differing:N0} of {c.Pixels:N0} pixels differ ({c.Share * 100:F3} %), largest difference {c.Largest} of 255",
                $"<= {SamePictureShare * 100:F1} % differ", c.Share <= SamePictureShare, windowLoad);
        }
        foreach (var phase in window is null ? [] : Phases)
        {
            if (window!.Game.Frames(phase) == 0) continue;
            double g = window.Game.MedianMs(phase), b = window.Bare.MedianMs(phase);
            table.Row($"1. same batches replayed, {Name(phase)}", $"game {g:F2} ms / bare {b:F2} ms = {g / b:F2}{Spread(window.Game, window.Bare, phase, "plays", "F2", "")}",
                $"ratio <= {FrameRatioGoal}", g / b <= FrameRatioGoal, windowLoad);
        }
        // 2. and 3. Simulation time and bytes per frame.
        foreach (var phase in sim is null ? [] : Phases)
        {
            if (sim!.Frames(phase) == 0) { NotReached(table, $"2. simulation, {Name(phase)}", $"<= {SimGoalMs} ms", simLoad); continue; }
            double ms = sim.MedianMs(phase);
            table.Row($"2. simulation, {Name(phase)}", $"{ms:F3} ms (p95 {sim.P95Ms(phase):F3})", $"<= {SimGoalMs} ms", ms <= SimGoalMs, simLoad);
        }
        // Steady state is the frames in which nothing begins or ends; the others (a pickup, a state change, a
        // sequence built) allocate what the gameplay code builds for the event and are counted apart.
        foreach (var phase in sim is null ? [] : Phases)
        {
            int frames = sim!.Frames(phase);
            if (frames == 0) { NotReached(table, $"3. allocated per frame, {Name(phase)}", SteadyGoal, simLoad); continue; }
            AllocationRow(table, $"3. allocated per frame, {Name(phase)}", frames, sim.EventFrames(phase), sim.SteadyAllocatingFrames(phase), sim.AllocatingFrames(phase), simLoad);
        }
        if (window is not null)
        {
            int Sum(Func<Phase, int> f) => Phases.Sum(f);
            AllocationRow(table, "3. allocated per frame, window (all phases)", Sum(window.Game.Frames), Sum(window.Game.EventFrames),
                Sum(window.Game.SteadyAllocatingFrames), Sum(window.Game.AllocatingFrames), windowLoad);
        }
        // 4. Load time.
        if (load is { } l)
        {
            table.Row("4. level load, first (file read, parsed, built; 1st frame)", $"{l.ColdMs:F1} ms", $"<= {LoadGoalMs} ms", l.ColdMs <= LoadGoalMs, loadLoad);
            table.Row("4. level load, reload (from the parsed level)", $"{l.WarmMs:F1} ms", $"<= {LoadGoalMs} ms", l.WarmMs <= LoadGoalMs, loadLoad);
        }
        // 5. Start-up.
        if (start is { } s)
        {
            // The development start compiles at run time; players start the published build, which the goal is for.
            table.Row("5. start to first frame (dotnet exec)", $"game {s.GameMs:F0} ms / bare {s.BareMs:F0} ms = {s.GameMs / s.BareMs:F2}", "(development start)", null, startLoad);
            // Against the bench's bare window (the game's own window opening, so the same decisions) and against a
            // plain window (the library alone): the goal is the plain one's, what any program here needs.
            if (s is { PublishedMs: { } p, PublishedBareMs: { } pb, PublishedPlainMs: { } pp })
            {
                table.Row("5. start to first frame, published, against the bare window", $"game {p:F0} ms / bare {pb:F0} ms = {p / pb:F2}", "", null, startLoad);
                table.Row("5. start to first frame, published, against a plain window", $"game {p:F0} ms / plain {pp:F0} ms = {p / pp:F2}", $"ratio <= {PublishedStartGoal}",
                    p / pp <= PublishedStartGoal, startLoad);
                table.Row("5. published build, round by round", $"against the bare window: {s.PublishedPairs}; against the plain: {s.PlainPairs}", "", null, startLoad);
                // When each phase was reached, in ms after the process started (medians): where the difference lies.
                table.Row("5. phases, bare window, published", s.BarePhases, "", null, startLoad);
                table.Row("5. phases, published build", s.PublishedPhases, "", null, startLoad);
                if (s.Memory is { } m)
                    table.Row($"5. resident memory, published, playing {level.LevelPath}", $"game {m.GameMb:F0} MB / plain window {m.PlainMb:F0} MB = {m.GameMb / m.PlainMb:F2} (peaks, median of {m.Rounds})",
                        $"ratio <= {MemoryGoal}", m.GameMb / m.PlainMb <= MemoryGoal, startLoad);
            }
            else
                table.Row("5. start to first frame, published build", "skipped: " + s.PublishProblem, $"ratio <= {PublishedStartGoal}", null, startLoad);
        }
        else if (Wanted(5))
            table.Row("5. start to first frame", "skipped: " + Short(display!), $"ratio <= {PublishedStartGoal}", null, startLoad);
        // 6. Scaling.
        // A copy measures the same run only if it is played to the same finish: a play that ends on the failure
        // screen compares a part of a run with a whole one, so its row fails whatever the ratio.
        foreach (var (copies, ms, runFrames, finished) in scaled?.Skip(1) ?? [])
        {
            var x1 = scaled![0];
            string goal = copies == 4 ? $"<= {ScalingGoal}x" : "(n log n)";
            if (!finished || !x1.Finished)
            {
                table.Row($"6. run simulation, track x{copies}", $"not reached: {(x1.Finished ? $"the x{copies}" : "the x1")} play ended on the failure screen " +
                    $"({runFrames} run frames against {x1.RunFrames})", goal, false, scaledLoad);
                continue;
            }
            double ratio = ms / x1.Ms;
            table.Row($"6. run simulation, track x{copies}", $"{ms:F3} ms = {ratio:F2}x of x1 ({x1.Ms:F3} ms); every play finished, {runFrames} run frames against {x1.RunFrames}",
                goal, copies == 4 ? ratio <= ScalingGoal : null, scaledLoad);
        }
        // 7. A full crowd against today's, on the level with only its balls left, so each crowd stays whole: what a
        // frame costs drawn as fast as it can be (no goal), and the frame rate the player gets in the paced window.
        foreach (var phase in crowds is null ? [] : new[] { Phase.Run, Phase.Finish })
        {
            var c = crowds!;
            string name = $"7. crowd of {FullCrowd} / of {TodaysCrowd}";
            if (c.Full is null || c.Small is null) table.Row($"{name}, window, {Name(phase)}", "skipped: " + Short(display ?? ""), "", null, crowdsLoad);
            else
            {
                double f = c.Full.MedianMs(phase), t = c.Small.MedianMs(phase);
                table.Row($"{name}, unpaced frame cost 540x960, {Name(phase)}", $"{f:F2} ms / {t:F2} ms = {f / t:F2}{Spread(c.Full, c.Small, phase, "pairs", "F2", "")}",
                    "(cost, no goal)", null, crowdsLoad);
            }
            double fs = c.FullSim.MedianMs(phase), ts = c.SmallSim.MedianMs(phase);
            table.Row($"{name}, simulation, {Name(phase)}", $"{fs:F3} ms (p95 {c.FullSim.P95Ms(phase):F3}) / {ts:F3} ms", $"<= {SimGoalMs} ms", fs <= SimGoalMs, crowdsLoad);
        }
        foreach (var phase in crowds?.FullPaced is null ? [] : new[] { Phase.Run, Phase.Finish })
            PacedRow(table, $"7. crowd of {FullCrowd} / of {TodaysCrowd}", phase, crowds!.FullPaced!, crowds.SmallPaced!, crowdsLoad);
        table.Print();
        // The machine is shared: how busy it was says how far the timed rows can be trusted.
        if (File.Exists("/proc/loadavg")) Console.WriteLine($"load average at the end (1, 5, 15 min): {string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3))}");
        if (window is not null)
            Console.WriteLine($"window: {window.Antialias} Last frame: {window.Shapes} shapes, {window.DrawCalls} scene draws, {window.Triangles:N0} triangles.");
        if (sim is not null && Phases.Any(p => sim.SteadyAllocatingFrames(p) > 0))
            Console.WriteLine("note 3: a steady frame that allocates is one whose event the fingerprint cannot see (one routine or " +
                              "tween ends as another begins).");
        if (sim is { Failed: true }) Console.WriteLine("note: the bot lost its crowd before the finish; the closing menu frames are the failure screen's.");
        return 0;
    }

    // The lowest and highest ratio of one play's median to its partner's, the plays taken in the order measured.
    private static string Spread(PlaySeries top, PlaySeries bottom, Phase phase, string what, string format, string unit)
    {
        int n = Math.Min(top.Plays.Length, bottom.Plays.Length);
        if (n < 2) return "";
        var ratios = Enumerable.Range(0, n).Select(i => top.Plays[i].MedianMs(phase) / bottom.Plays[i].MedianMs(phase)).ToArray();
        return $" ({n} {what}: {ratios.Min().ToString(format)}{unit} to {ratios.Max().ToString(format)}{unit})";
    }

    /// <summary>Row 7's plays: unpaced window plays and headless plays of each crowd, and paced window plays.</summary>
    private sealed record CrowdPlays(PlaySeries? Small, PlaySeries? Full, PlaySeries SmallSim, PlaySeries FullSim, PacedSamples[]? SmallPaced, PacedSamples[]? FullPaced);

    // The two crowds played in turn, each play in a window (and an engine) of its own, so the machine's load falls on both.
    private static CrowdPlays Crowds(bool quick, string? source, bool window)
    {
        using var small = LevelContent.Prepare(source: source, crowd: TodaysCrowd);
        using var full = LevelContent.Prepare(source: source, crowd: FullCrowd);
        Console.WriteLine($"crowds: {full.Describe()}; against {TodaysCrowd}");
        // One engine at a time: the game's screens are found through the engine made last, so two live level plays
        // would read each other's.
        var sims = new[] { HeadlessPlays.Measure(small, quick ? 2 : Plays), HeadlessPlays.Measure(full, quick ? 2 : Plays) };
        if (!window) return new(null, null, sims[0], sims[1], null, null);
        var drawn = new[] { new List<PhaseSamples>(), new List<PhaseSamples>() };
        var paced = new[] { new List<PacedSamples>(), new List<PacedSamples>() };
        for (int n = 0; n < (quick ? 1 : WindowPlays); n++)
        {
            drawn[0].AddRange(WindowPlay.Measure(small, 1).Game.Plays);
            drawn[1].AddRange(WindowPlay.Measure(full, 1).Game.Plays);
            paced[0].Add(PacedPlay.Measure(small));
            paced[1].Add(PacedPlay.Measure(full));
        }
        return new(new PlaySeries(drawn[0].ToArray()), new PlaySeries(drawn[1].ToArray()), sims[0], sims[1], paced[0].ToArray(), paced[1].ToArray());
    }

    // The frame rate each crowd reached in the paced window, over all its plays, its late frames and its worst;
    // the goal: the full crowd's rate within a hundredth of today's, and no larger a share of late frames (give or
    // take the same hundredth, the noise of a shared machine).
    private static void PacedRow(Table table, string name, Phase phase, PacedSamples[] full, PacedSamples[] small, string load)
    {
        static (double Fps, int Late, int Frames, double Worst) Sum(PacedSamples[] plays, Phase phase)
        {
            int frames = plays.Sum(p => p.Frames(phase));
            double seconds = plays.Sum(p => p.Frames(phase) / p.FramesPerSecond(phase));
            return (frames / seconds, plays.Sum(p => p.Late(phase)), frames, plays.Max(p => p.WorstMs(phase)));
        }
        var f = Sum(full, phase);
        var t = Sum(small, phase);
        string Of((double Fps, int Late, int Frames, double Worst) c) =>
            $"{c.Fps:F2} fps, late {c.Late} of {c.Frames:N0} ({c.Late * 100.0 / c.Frames:F2} %), worst {c.Worst:F1} ms";
        var fpsRatios = full.Zip(small, (a, b) => a.FramesPerSecond(phase) / b.FramesPerSecond(phase)).ToArray();
        string spread = fpsRatios.Length < 2 ? "" : $"; rate of {FullCrowd} / of {TodaysCrowd}, {fpsRatios.Length} pairs: {fpsRatios.Min():F3} to {fpsRatios.Max():F3}";
        double lateShare(int late, int frames) => (double)late / frames;
        bool met = f.Fps >= t.Fps * (1 - CrowdRateShare) && lateShare(f.Late, f.Frames) <= lateShare(t.Late, t.Frames) + CrowdRateShare;
        table.Row($"{name}, paced window 540x960 at {full[0].Rate} Hz, {Name(phase)}",
            $"{FullCrowd}: {Of(f)}; {TodaysCrowd}: {Of(t)}{spread} (late: more than {full[0].IntervalMs + PacedSamples.LateMarginMs:F1} ms after the frame before)",
            $"rate within {CrowdRateShare * 100:F0} %, late share no more (+{CrowdRateShare * 100:F0} %)", met, load);
    }

    private static List<(int Copies, double Ms, int RunFrames, bool Finished)> Scaling(LevelContent level, bool quick, string? source)
    {
        int[] copies = [1, 2, 4];
        var prepared = copies.Skip(1).Select(c => LevelContent.Prepare(c, source)).ToList();
        try
        {
            var results = HeadlessPlays.MeasureInTurn([level, .. prepared], quick ? 1 : ScalingPlays, warmups: 1);
            // Run frames of one play (the plays of one level are alike: the clock is fixed and the bot seeded).
            return copies.Select((c, i) => (c, results[i].MedianMs(Phase.Run), results[i].Frames(Phase.Run) / results[i].Plays.Length, !results[i].Failed)).ToList();
        }
        finally
        {
            foreach (var content in prepared) content.Dispose();
        }
    }

    private static void AllocationRow(Table table, string figure, int frames, int events, int steadyAllocating, int allocating, string load)
    {
        int steady = frames - events;
        string value = steadyAllocating == 0
            ? $"0 B in all {steady} steady frames; {allocating - steadyAllocating} of {events} event frames allocate"
            : $"{steadyAllocating} of {steady} steady frames allocate; {allocating - steadyAllocating} of {events} event frames";
        table.Row(figure, value, SteadyGoal, steadyAllocating == 0, load);
    }

    // The finish is reached only when the bot brings a crowd to it; a level it cannot win leaves the row empty.
    private static void NotReached(Table table, string figure, string goal, string load) =>
        table.Row(figure, "not reached: the bot lost its crowd before the finish", goal, false, load);

    private static string Name(Phase phase) => phase switch
    {
        Phase.Menus => "menus",
        Phase.Run => "run",
        Phase.Finish => "finish",
        _ => phase.ToString(),
    };

    private static string Short(string _) => "no display (run under xvfb-run -a)";
}
