using System.Diagnostics;
using System.Globalization;
using System.Text;
using Larkspan.Game.AutoPlay;
using Platform;
using Platform.Hosting;

namespace Bench.Game;

/// <summary>
/// The difficulty curve: the human-like player plays every level of the build list over many seeds, each level in
/// a process of its own (the engine's statics are one per process) and several at once. Prints per level the win
/// rate and the mean crowd brought over the finish line (and counted by the meter), flags a level much harder than
/// the one after it or one that is never or always won past the first few, and with --svg=FILE draws the curve.
/// </summary>
internal static class DifficultyBench
{
    private const int TeachingLevels = 3;     // the first levels may be won every time
    private const double MuchHarder = 0.25;   // a drop in win rate to the next level larger than this is a jump

    public static int Run(string[] args)
    {
        int runs = Option(args, "--runs=", args.Contains("--quick") ? 6 : 24);
        var content = Path.GetFullPath(OptionText(args, "--content=") ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        int levels;
        using (var probe = HeadlessHost.ForContent(content)) levels = probe.Engine.Scenes.SceneCountInBuildSettings - 1;

        Console.WriteLine($"Difficulty: the human-like player, {runs} seeds a level, {levels} levels of {content}");
        var rows = new (double Win, double Crowd, double Counted)[levels + 1];
        Parallel.For(1, levels + 1, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, level =>
        {
            var m = Measure(content, level, runs);
            if (!m.BotWins) Console.WriteLine($"level {level}: the bot does not win it");
            rows[level] = (m.Win, m.Crowd, m.Counted);
        });

        Console.WriteLine();
        Console.WriteLine("| level | win rate | crowd at the line | counted by the meter | |");
        Console.WriteLine("|---|---|---|---|---|");
        int problems = 0;
        for (int level = 1; level <= levels; level++)
        {
            var (win, crowd, counted) = rows[level];
            var note = new List<string>();
            if (level > TeachingLevels && win >= 1.0) note.Add("always won");
            if (win <= 0.0) note.Add("never won");
            if (level < levels && win < rows[level + 1].Win - MuchHarder) note.Add("much harder than the next");
            problems += note.Count;
            Console.WriteLine(FormattableString.Invariant($"| {level} | {win:P0} | {crowd:0.0} | {counted:0.0} | {string.Join(", ", note)} |"));
        }
        Console.WriteLine(problems == 0 ? "The curve rises without jumps." : $"{problems} problems on the curve.");
        if (OptionText(args, "--svg=") is { } svg)
        {
            File.WriteAllText(svg, Svg(rows.Skip(1).ToArray(), runs));
            Console.WriteLine($"Curve drawn to {svg}.");
        }
        return 0;
    }

    /// <summary>
    /// The child process: plays one level over the seeds and prints the win rate, mean crowd and mean counted, and
    /// whether the bot wins it (1 or 0).
    /// </summary>
    public static int PlayLevel(string[] args)
    {
        var content = args[1];
        int level = int.Parse(args[2], CultureInfo.InvariantCulture), runs = int.Parse(args[3], CultureInfo.InvariantCulture);
        int wins = 0;
        double crowd = 0, counted = 0;
        bool botWins = HumanPlay.Play(content, level, 1, handicap: null).Won;
        for (int seed = 1; seed <= runs; seed++)
        {
            var outcome = HumanPlay.Play(content, level, (ulong)seed, PlayerHandicap.Casual((ulong)seed * 7919 + (ulong)level));
            if (!outcome.Won) continue;
            wins++;
            crowd += outcome.Crowd;
            counted += outcome.Counted;
        }
        Console.WriteLine(FormattableString.Invariant($"{wins / (double)runs} {(wins == 0 ? 0 : crowd / wins)} {(wins == 0 ? 0 : counted / wins)} {(botWins ? 1 : 0)}"));
        return 0;
    }

    /// <summary>One level measured in a child process: the human-like player's win rate, crowd and counted, and the bot's win.</summary>
    public readonly record struct Measurement(double Win, double Crowd, double Counted, bool BotWins);

    public static Measurement Measure(string content, int level, int runs)
    {
        var bench = Path.Combine(AppContext.BaseDirectory, "Bench.dll");
        var psi = new ProcessStartInfo("dotnet", $"exec \"{bench}\" human-play \"{content}\" {level} {runs}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var parts = output.Trim().Split(' ');
        if (p.ExitCode != 0 || parts.Length != 4)
            throw new InvalidOperationException($"level {level}: the play failed (exit {p.ExitCode}): {error.Result.Trim()}");
        double Part(int i) => double.Parse(parts[i], CultureInfo.InvariantCulture);
        return new Measurement(Part(0), Part(1), Part(2), parts[3] == "1");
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
