using System.Diagnostics;
using System.Text;
using Larkspan.Game.LevelGeneration;
using Platform;
using Platform.Data;
using Platform.Hosting;

namespace Bench.Game;

/// <summary>
/// The difficulty curve: the human-like player plays every level of the build list over the report's seeds (1 to
/// --runs), batches of it in several worker processes at once. Prints per level the win rate and the mean crowd
/// brought over the finish line (and counted by the meter), the bot's run (seconds from the tap to the finish line) and crowd at the line,
/// notes every fault of the curve
/// (<see cref="DifficultyCurve.Problems"/>) and fails when there is one, or when the bot's play of a level logs an
/// error or reports it wrongly (<see cref="HumanPlay"/>); with --svg=FILE draws the curve. The
/// level fitting plays on seeds of its own (<see cref="FitSeeds"/> on), so this table is not the one it was tuned on.
/// </summary>
internal static class DifficultyBench
{
    /// <summary>The report's seeds are 1 to --runs; the fitting's start here, far past any report.</summary>
    public const int FitSeeds = 1_000_001;

    public const int ReportRuns = 240;
    private const int Batch = 24;   // seeds a worker plays in one go: small enough to keep every worker busy to the end

    public static int Run(string[] args)
    {
        int runs = Option(args, "--runs=", args.Contains("--quick") ? 12 : ReportRuns);
        if (runs >= FitSeeds)
        {
            Console.Error.WriteLine($"difficulty: --runs must stay below {FitSeeds}, where the level fitting's seeds begin");
            return 2;
        }
        var content = Path.GetFullPath(OptionText(args, "--content=") ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        int levels;
        using (var probe = HeadlessHost.ForContent(content)) levels = probe.Engine.Scenes.SceneCountInBuildSettings - 1;

        Console.WriteLine($"Difficulty: the human-like player, seeds 1 to {runs} on each of {levels} levels of {content}");
        var clock = Stopwatch.StartNew();
        var jobs = new List<PlayJob>();
        for (int level = 1; level <= levels; level++)
            for (int first = 1; first <= runs; first += Batch)
                jobs.Add(new PlayJob(content, level, first, Math.Min(Batch, runs - first + 1), Bot: first == 1));
        PlayTally[] tallies;
        using (var pool = new PlayPool(Environment.ProcessorCount)) tallies = pool.Play(jobs);
        var rows = new PlayTally[levels];
        for (int j = 0; j < jobs.Count; j++) rows[jobs[j].Level - 1] = rows[jobs[j].Level - 1].Add(tallies[j]);
        clock.Stop();

        var teaching = LevelTable.Read(new ContentFolder(content)).Teaches.Keys;
        var problems = DifficultyCurve.Problems(rows.Select(r => r.Win).ToArray(), rows.Select(r => r.BotWins == true).ToArray(), teaching);
        Console.WriteLine();
        Console.WriteLine("| level | win rate | crowd at the line | counted by the meter | the bot's run | the bot's crowd at the line | |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        for (int i = 0; i < levels; i++)
            Console.WriteLine(FormattableString.Invariant($"| {i + 1} | {rows[i].Win:P0} | {rows[i].Crowd:0.0} | {rows[i].Counted:0.0} | {rows[i].BotRunSeconds:0.0} s | {rows[i].BotCrowd} | {string.Join(", ", problems[i].Prepend(teaching.Contains(i + 1) ? "teaches" : "").Where(t => t.Length > 0))} |"));
        Console.WriteLine(FormattableString.Invariant($"{levels * runs} plays in {clock.Elapsed.TotalSeconds:0} s on {Environment.ProcessorCount} workers."));
        if (OptionText(args, "--svg=") is { } svg)
        {
            File.WriteAllText(svg, Svg(rows.Select(r => (r.Win, r.Crowd, r.Counted)).ToArray(), runs));
            Console.WriteLine($"Curve drawn to {svg}.");
        }
        int count = problems.Sum(p => p.Count);
        if (count == 0)
        {
            Console.WriteLine("The curve rises without jumps.");
            return 0;
        }
        Console.Error.WriteLine($"difficulty: FAILED, {count} problems on the curve:");
        for (int i = 0; i < levels; i++)
            foreach (var p in problems[i]) Console.Error.WriteLine($"  level {i + 1}: {p}");
        return 1;
    }

    private static string Svg((double Win, double Crowd, double Counted)[] rows, int runs)
    {
        const int W = 760, H = 320, Left = 50, Right = 50, Top = 30, Bottom = 40;
        double plotW = W - Left - Right, plotH = H - Top - Bottom;
        double X(int i) => Left + plotW * (rows.Length == 1 ? 0.5 : i / (double)(rows.Length - 1));
        double YWin(double w) => Top + plotH * (1 - w);
        double YCrowd(double c) => Top + plotH * (1 - c / 8.0);
        string Line(Func<int, double> y) => string.Join(" ", Enumerable.Range(0, rows.Length).Select(i => FormattableString.Invariant($"{X(i):0.#},{y(i):0.#}")));
        var s = new StringBuilder();
        s.Append(FormattableString.Invariant($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{W}\" height=\"{H}\" font-family=\"sans-serif\" font-size=\"12\">\n"));
        s.Append(FormattableString.Invariant($"<rect width=\"{W}\" height=\"{H}\" fill=\"#FFFFFF\"/>\n"));
        for (int k = 0; k <= 4; k++)
        {
            double y = Top + plotH * k / 4.0;
            s.Append(FormattableString.Invariant($"<line x1=\"{Left}\" y1=\"{y:0.#}\" x2=\"{W - Right}\" y2=\"{y:0.#}\" stroke=\"#E4E4E4\"/>\n"));
            s.Append(FormattableString.Invariant($"<text x=\"{Left - 6}\" y=\"{y + 4:0.#}\" text-anchor=\"end\" fill=\"#2F6FD6\">{100 - 25 * k}%</text>\n"));
            s.Append(FormattableString.Invariant($"<text x=\"{W - Right + 6}\" y=\"{y + 4:0.#}\" fill=\"#D6642F\">{8 - 2 * k}</text>\n"));
        }
        for (int i = 0; i < rows.Length; i++)
            if (i == 0 || (i + 1) % 5 == 0)
                s.Append(FormattableString.Invariant($"<text x=\"{X(i):0.#}\" y=\"{H - Bottom + 16}\" text-anchor=\"middle\">{i + 1}</text>\n"));
        s.Append(FormattableString.Invariant($"<text x=\"{Left + plotW / 2:0.#}\" y=\"{H - 6}\" text-anchor=\"middle\">level ({runs} plays each by the human-like player)</text>\n"));
        s.Append($"<polyline fill=\"none\" stroke=\"#2F6FD6\" stroke-width=\"2.5\" points=\"{Line(i => YWin(rows[i].Win))}\"/>\n");
        s.Append($"<polyline fill=\"none\" stroke=\"#D6642F\" stroke-width=\"2.5\" stroke-dasharray=\"6 4\" points=\"{Line(i => YCrowd(rows[i].Crowd))}\"/>\n");
        s.Append(FormattableString.Invariant($"<text x=\"{Left + 8}\" y=\"{Top - 10}\" fill=\"#2F6FD6\">win rate (solid, left)</text>\n"));
        s.Append(FormattableString.Invariant($"<text x=\"{W - Right - 8}\" y=\"{Top - 10}\" text-anchor=\"end\" fill=\"#D6642F\">crowd at the finish line when won (dashed, right)</text>\n"));
        s.Append("</svg>\n");
        return s.ToString();
    }

    private static int Option(string[] args, string prefix, int fallback) =>
        OptionText(args, prefix) is { } v && int.TryParse(v, out var n) && n > 0 ? n : fallback;

    private static string? OptionText(string[] args, string prefix) =>
        args.FirstOrDefault(a => a.StartsWith(prefix, StringComparison.Ordinal))?[prefix.Length..];
}
