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
    private const int Plays = 5, LoadRuns = 7, StartRuns = 5, ScalingPlays = 3;
    private const double FrameRatioGoal = 1.25, SimGoalMs = 0.25, LoadGoalMs = 30, StartRatioGoal = 1.5, ScalingGoal = 4.5;
    private static readonly Phase[] Phases = [Phase.Menus, Phase.Run, Phase.Finish];

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        var table = new Table("game: the largest level's budgets (medians; ratios measured in the same run)");
        LevelContent level;
        try { level = LevelContent.Prepare(); }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"game: nothing to measure: {ex.Message}");
            return 1;
        }
        using var _ = level;
        Console.WriteLine($"level: {level.Describe()}");
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, .NET {Environment.Version}");

        // Load time first, so that its first sample is the process's first load.
        var load = LoadTime.Measure(level, quick ? 3 : LoadRuns);
        var sim = HeadlessPlays.Measure(level, quick ? 2 : Plays);
        var scaled = Scaling(level, quick);

        var display = DisplayCheck.Problem();
        WindowPlay.Result? window = display is null ? WindowPlay.Measure(level) : null;
        StartupRace.Result? start = display is null ? StartupRace.Measure(quick ? 2 : StartRuns) : null;

        // 1. Window frame time.
        foreach (var phase in Phases)
        {
            if (window is null) { table.Row($"1. window frame, {Name(phase)}", "skipped: " + Short(display!), $"ratio <= {FrameRatioGoal}", null); continue; }
            double g = window.Game.MedianMs(phase), b = window.Bare.MedianMs(phase);
            table.Row($"1. window frame 540x960, {Name(phase)}", $"game {g:F2} ms / bare {b:F2} ms = {g / b:F2}", $"ratio <= {FrameRatioGoal}", g / b <= FrameRatioGoal);
        }
        // 2. and 3. Simulation time and bytes per frame.
        foreach (var phase in Phases)
        {
            double ms = sim.MedianMs(phase);
            table.Row($"2. simulation, {Name(phase)}", $"{ms:F3} ms (p95 {Stats.Median(sim.Plays.Select(p => p.P95Ms(phase)).ToArray()):F3})", $"<= {SimGoalMs} ms", ms <= SimGoalMs);
        }
        foreach (var phase in Phases)
        {
            double bytes = sim.MeanBytes(phase);
            table.Row($"3. allocated per frame, {Name(phase)}", $"{bytes:F1} B ({sim.AllocatingFrames(phase)} of {sim.Frames(phase)} frames allocate)", "0 B", bytes == 0);
        }
        if (window is not null)
        {
            double bytes = Stats.Median(Phases.Select(window.Game.MeanBytes).ToArray());
            table.Row("3. allocated per frame, window", $"{bytes:F1} B", "0 B", bytes == 0);
        }
        // 4. Load time.
        table.Row("4. level load, cold (new engine: read, parse, build, 1st frame)", $"{load.ColdMs:F1} ms", $"<= {LoadGoalMs} ms", load.ColdMs <= LoadGoalMs);
        table.Row("4. level load, warm (reload of the parsed level)", $"{load.WarmMs:F1} ms", $"<= {LoadGoalMs} ms", load.WarmMs <= LoadGoalMs);
        table.Row("4. level load, first in the process (includes JIT)", $"{load.FirstInProcessMs:F1} ms", "(for reference)", null);
        // 5. Start-up.
        if (start is { } s)
            table.Row("5. start to first frame", $"game {s.GameMs:F0} ms / bare {s.BareMs:F0} ms = {s.GameMs / s.BareMs:F2}", $"ratio <= {StartRatioGoal}", s.GameMs / s.BareMs <= StartRatioGoal);
        else
            table.Row("5. start to first frame", "skipped: " + Short(display!), $"ratio <= {StartRatioGoal}", null);
        // 6. Scaling.
        foreach (var (copies, ms) in scaled.Skip(1))
        {
            double ratio = ms / scaled[0].Ms;
            table.Row($"6. run simulation, track x{copies}", $"{ms:F3} ms = {ratio:F2}x of x1 ({scaled[0].Ms:F3} ms)",
                copies == 4 ? $"<= {ScalingGoal}x" : "(n log n)", copies == 4 ? ratio <= ScalingGoal : null);
        }
        table.Print();
        if (sim.Failed) Console.WriteLine("note: the scripted run lost its crowd before the finish; the finish figures are from the failure screen.");
        return 0;
    }

    private static List<(int Copies, double Ms)> Scaling(LevelContent level, bool quick)
    {
        var result = new List<(int, double)>();
        foreach (int copies in new[] { 1, 2, 4 })
        {
            using var content = copies == 1 ? null : LevelContent.Prepare(copies);
            var r = HeadlessPlays.Measure(content ?? level, quick ? 1 : ScalingPlays, warmups: 1);
            result.Add((copies, r.MedianMs(Phase.Run)));
        }
        return result;
    }

    private static string Name(Phase phase) => phase switch
    {
        Phase.Menus => "menus",
        Phase.Run => "run",
        Phase.Finish => "finish",
        _ => phase.ToString(),
    };

    private static string Short(string problem) => problem.Split('.')[0];
}
