using System.Diagnostics;
using System.Globalization;
using Larkspan.Game.LevelGeneration;
using Platform.Data;

namespace Bench.Game;

/// <summary>
/// fit-levels FROM-TO DIR: writes the generated levels FROM to TO into the content folder DIR, each the one of
/// several candidates of its recipe (its row of DIR's level table, or the curve's; each candidate a seed of its own
/// and a difficulty spread around the curve's) whose
/// measured win rate lies closest to <see cref="DifficultyCurve.Target"/>, the bot winning it. The candidates are
/// narrowed in rounds: each round plays every candidate still in on fresh seeds, twice as many as the round before,
/// and keeps the closer half, until one is left; the estimates add up over the rounds. Every play uses the fitting's
/// seeds, never the ones the difficulty table reports with, so that table measures the levels afresh. The chosen
/// recipes are written back into the level table, so --generate-levels writes the same files again; the plays are
/// seeded, so the same folder and range give the same levels again.
/// </summary>
internal static class LevelFitting
{
    // How far the candidates' difficulties reach below and above the curve's by default: the curve was drawn before
    // it was measured, and the middle levels turned out easier than it wants.
    private const float Below = 0.08f, Above = 0.22f;
    private const int Batch = 24;

    public static int Run(string[] args)
    {
        int first = 0, last = 0;
        if (args.Length < 3 || !LevelGenerationCommand.TryRange(args[1], out first, out last))
        {
            Console.Error.WriteLine($"usage: fit-levels FROM-TO CONTENT_DIR [--runs=N] [--candidates=N] [--below=D] [--above=D] [--only=N,N,...] (FROM-TO: {LevelGenerationCommand.RangeUsage})");
            return 2;
        }
        var content = Path.GetFullPath(args[2]);
        var folder = new ContentFolder(content);
        LevelTable table;
        try { table = LevelTable.Read(folder); }
        catch (DataException ex)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            return 1;
        }
        var levels = Enumerable.Range(first, last - first + 1).ToList();
        if (OptionText(args, "--only=") is { } only)
        {
            var picked = only.Split(',').Select(t => int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1).ToHashSet();
            if (picked.Contains(-1))
            {
                Console.Error.WriteLine($"fit-levels: --only takes level numbers separated by commas, not '{only}'");
                return 2;
            }
            levels.RemoveAll(n => !picked.Contains(n));
        }
        foreach (int n in levels)
            if (!table.IsGenerated(n))
            {
                Console.Error.WriteLine($"error: level {n} is hand-made ({LevelTable.FileName} generates levels {table.Rows.Keys.First()} on); it is not fitted.");
                return 2;
            }
        int runs = Option(args, "--runs=", 24), candidates = Option(args, "--candidates=", 12);
        float below = Spread(args, "--below=", Below), above = Spread(args, "--above=", Above);
        if (float.IsNaN(below) || float.IsNaN(above))
        {
            Console.Error.WriteLine("fit-levels: --below and --above take a difficulty from 0 to 1");
            return 2;
        }
        var clock = Stopwatch.StartNew();

        // One scratch copy of the content per candidate, each holding that candidate's version of every level.
        var scratch = Enumerable.Range(0, candidates).Select(_ => Directory.CreateTempSubdirectory("fit-levels-").FullName).ToArray();
        try
        {
            foreach (var dir in scratch) Copy(content, dir);
            var recipes = new LevelRecipe[last + 1, candidates];
            foreach (int n in levels)
                for (int c = 0; c < candidates; c++)
                {
                    // Around the curve's difficulty, not the row's, so that fitting again makes the same candidates.
                    float curve = LevelRecipe.ForLevel(n).Difficulty;
                    float spread = candidates == 1 ? 0f : -below + (below + above) * c / (candidates - 1);
                    var recipe = table.RecipeFor(n) with { Seed = n + 1000 * c, Difficulty = MathF.Round(Math.Clamp(curve + spread, 0f, 1f), 3) };
                    recipes[n, c] = recipe;
                    File.WriteAllText(Path.Combine(scratch[c], "scenes", $"level{n}.scene.json"), LevelGenerator.Write(recipe));
                }

            var tallies = new PlayTally[last + 1, candidates];
            var firstRound = new PlayTally[last + 1, candidates];
            var alive = Enumerable.Range(0, last + 1).Select(_ => Enumerable.Range(0, candidates).ToList()).ToArray();
            int seed = DifficultyBench.FitSeeds, plays = 0;
            using var pool = new PlayPool(Environment.ProcessorCount);
            for (int round = 0; round == 0 || levels.Any(n => alive[n].Count > 1); round++)
            {
                var jobs = new List<(int N, int C, PlayJob Job)>();
                foreach (int n in levels)
                    if (round == 0 || alive[n].Count > 1)
                        foreach (int c in alive[n])
                            for (int s = 0; s < runs; s += Batch)
                                jobs.Add((n, c, new PlayJob(scratch[c], n, seed + s, Math.Min(Batch, runs - s), Bot: round == 0 && s == 0)));
                var got = pool.Play(jobs.Select(j => j.Job).ToArray());
                for (int j = 0; j < jobs.Count; j++) tallies[jobs[j].N, jobs[j].C] = tallies[jobs[j].N, jobs[j].C].Add(got[j]);
                plays += jobs.Sum(j => j.Job.Runs);
                Console.WriteLine(FormattableString.Invariant($"round {round + 1}: {jobs.Count} batches of up to {Batch} plays, seeds {seed} to {seed + runs - 1}, {clock.Elapsed.TotalSeconds:0} s so far"));

                foreach (int n in levels)
                {
                    if (round == 0)
                    {
                        for (int c = 0; c < candidates; c++) firstRound[n, c] = tallies[n, c];
                        alive[n].RemoveAll(c => tallies[n, c].BotWins != true);
                        if (alive[n].Count == 0)
                        {
                            Console.Error.WriteLine($"level {n}: the bot wins none of the {candidates} candidates; try more candidates");
                            return 1;
                        }
                    }
                    else if (alive[n].Count <= 1) continue;
                    double target = DifficultyCurve.Target(n);
                    alive[n] = alive[n].OrderBy(c => Math.Abs(tallies[n, c].Win - target)).ThenBy(c => c).Take((alive[n].Count + 1) / 2).ToList();
                }
                seed += runs;
                runs *= 2;
            }

            Console.WriteLine();
            Console.WriteLine("| level | target | seed | difficulty | fitted win rate | plays | crowd | first round's win rates |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|");
            foreach (int n in levels)
            {
                int best = alive[n][0];
                var t = tallies[n, best];
                table.Rows[n] = recipes[n, best];
                folder.WriteText($"scenes/level{n}.scene.json", LevelGenerator.Write(recipes[n, best]));
                var all = string.Join(", ", Enumerable.Range(0, candidates).Select(c =>
                    FormattableString.Invariant($"{firstRound[n, c].Win * 100:0}{(firstRound[n, c].BotWins == true ? "" : " (bot loses)")}")));
                Console.WriteLine(FormattableString.Invariant(
                    $"| {n} | {DifficultyCurve.Target(n):P0} | {recipes[n, best].Seed} | {recipes[n, best].Difficulty:0.000} | {t.Win:P1} | {t.Runs} | {t.Crowd:0.0} | {all} |"));
            }
            folder.WriteText(LevelTable.FileName, table.Text());
            Console.WriteLine($"the chosen recipes are in {LevelTable.FileName}");
            Console.WriteLine(FormattableString.Invariant($"{plays} plays in {clock.Elapsed.TotalSeconds:0} s on {pool.Workers} workers."));
            return 0;
        }
        finally
        {
            foreach (var dir in scratch)
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static float Spread(string[] args, string prefix, float fallback)
    {
        var a = args.FirstOrDefault(a => a.StartsWith(prefix, StringComparison.Ordinal));
        if (a is null) return fallback;
        return float.TryParse(a[prefix.Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d is >= 0f and <= 1f ? d : float.NaN;
    }

    private static string? OptionText(string[] args, string prefix) =>
        args.FirstOrDefault(a => a.StartsWith(prefix, StringComparison.Ordinal))?[prefix.Length..];

    private static int Option(string[] args, string prefix, int fallback) =>
        args.FirstOrDefault(a => a.StartsWith(prefix, StringComparison.Ordinal)) is { } a && int.TryParse(a[prefix.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;
}
