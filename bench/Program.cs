namespace Bench;

/// <summary>
/// Runs the named benchmarks and prints their figures: with no name, the game's budgets ("game"); "all" runs every
/// benchmark in turn.
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> Benchmarks = new(StringComparer.OrdinalIgnoreCase)
    {
        ["game"] = Game.GameBench.Run,
        ["eventbus"] = EventBusBench.Run,
        ["physics"] = PhysicsBenchmark.Run,
        ["tweens"] = TweenBenchmark.Run,
        ["ui"] = UiCameraBenchmark.Run,
        ["utility"] = UtilityBench.Run,
        ["window"] = WindowBench.Run,
        ["difficulty"] = Game.DifficultyBench.Run,
    };

    // Helper modes (for tests that need a separate process, and the level fitting); not benchmarks, so never run by default.
    private static readonly Dictionary<string, Func<string[], int>> Tools = new(StringComparer.OrdinalIgnoreCase)
    {
        ["store-writer"] = StoreWriter.Run,
        ["human-play"] = Game.PlayPool.Serve,
        ["fit-levels"] = Game.LevelFitting.Run,
        ["strips"] = Game.FrameStrips.Run,
        ["crowd-parts"] = Game.CrowdParts.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && (args[0] is "-h" or "--help"))
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench -- [name ...] [--quick]");
            Console.WriteLine("with no name: game; all: every benchmark");
            Console.WriteLine("benchmarks: " + (Benchmarks.Count == 0 ? "(none yet)" : string.Join(", ", Benchmarks.Keys)));
            return 0;
        }
        if (args.Length > 0 && Tools.TryGetValue(args[0], out var tool)) return tool(args);
        var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        if (names.Length == 0) names = ["game"];
        else if (names is ["all"]) names = Benchmarks.Keys.ToArray();
        foreach (var name in names)
        {
            if (!Benchmarks.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", Benchmarks.Keys)}");
                return 2;
            }
            int rc = run(args);
            if (rc != 0) return rc;
        }
        return 0;
    }
}
