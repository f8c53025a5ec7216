using System.Globalization;
using Larkspan.Game.LevelGeneration;
using Platform.Data;
using Platform.Hosting;

namespace Bench.Game;

/// <summary>
/// fit-levels FROM-TO DIR: writes the generated levels FROM to TO into the content folder DIR, each the one of a few
/// seeds of its recipe (its row of DIR's level table, or the curve's) whose measured difficulty lies closest to the
/// curve's target for it: the human-like player's win rate falling evenly from <see cref="EasiestWin"/> to
/// <see cref="HardestWin"/>, a little higher on every fifth level, and the bot winning. The chosen recipes are
/// written back into the table, so --generate-levels writes the same files again; the plays are seeded, so the same
/// folder and range give the same levels again.
/// </summary>
internal static class LevelFitting
{
    private const double EasiestWin = 0.92, HardestWin = 0.55, Breather = 0.08;

    public static int Run(string[] args)
    {
        int first = 0, last = 0;
        if (args.Length < 3 || !LevelGenerationCommand.TryRange(args[1], out first, out last))
        {
            Console.Error.WriteLine($"usage: fit-levels FROM-TO CONTENT_DIR [--runs=N] [--candidates=N] (FROM-TO: {LevelGenerationCommand.RangeUsage})");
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
        for (int n = first; n <= last; n++)
            if (!table.IsGenerated(n))
            {
                Console.Error.WriteLine($"error: level {n} is hand-made ({LevelTable.FileName} generates levels {table.Rows.Keys.First()} on); it is not fitted.");
                return 2;
            }
        int runs = Option(args, "--runs=", 16), candidates = Option(args, "--candidates=", 5);

        // One scratch copy of the content per candidate, each holding that candidate's version of every level.
        var scratch = Enumerable.Range(0, candidates).Select(_ => Directory.CreateTempSubdirectory("fit-levels-").FullName).ToArray();
        try
        {
            foreach (var dir in scratch) Copy(content, dir);
            var recipes = new LevelRecipe[last + 1, candidates];
            for (int n = first; n <= last; n++)
                for (int c = 0; c < candidates; c++)
                {
                    var recipe = table.RecipeFor(n) with { Seed = n + 1000 * c };
                    recipes[n, c] = recipe;
                    File.WriteAllText(Path.Combine(scratch[c], "scenes", $"level{n}.scene.json"), LevelGenerator.Write(recipe));
                }
            int generated = last - first + 1;
            var measured = new DifficultyBench.Measurement[last + 1, candidates];
            Parallel.For(0, generated * candidates, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, k =>
            {
                int n = first + k / candidates, c = k % candidates;
                measured[n, c] = DifficultyBench.Measure(scratch[c], n, runs);
            });

            Console.WriteLine("| level | target | chosen seed | win rate | crowd | candidates' win rates |");
            Console.WriteLine("|---|---|---|---|---|---|");
            for (int n = first; n <= last; n++)
            {
                double along = generated == 1 ? 1 : (n - first) / (double)(generated - 1);
                double target = EasiestWin + (HardestWin - EasiestWin) * along + (n % 5 == 0 ? Breather : 0);
                int best = -1;
                for (int c = 0; c < candidates; c++)
                {
                    if (!measured[n, c].BotWins) continue;
                    if (best < 0 || Math.Abs(measured[n, c].Win - target) < Math.Abs(measured[n, best].Win - target)) best = c;
                }
                if (best < 0)
                {
                    Console.Error.WriteLine($"level {n}: the bot wins none of the {candidates} candidates; try more candidates");
                    return 1;
                }
                table.Rows[n] = recipes[n, best];
                folder.WriteText($"scenes/level{n}.scene.json", LevelGenerator.Write(recipes[n, best]));
                var all = string.Join(", ", Enumerable.Range(0, candidates).Select(c => $"{measured[n, c].Win:P0}{(measured[n, c].BotWins ? "" : " (bot loses)")}"));
                Console.WriteLine(FormattableString.Invariant($"| {n} | {target:P0} | {recipes[n, best].Seed} | {measured[n, best].Win:P0} | {measured[n, best].Crowd:0.0} | {all} |"));
            }
            folder.WriteText(LevelTable.FileName, table.Text());
            Console.WriteLine($"the chosen recipes are in {LevelTable.FileName}");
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

    private static int Option(string[] args, string prefix, int fallback) =>
        args.FirstOrDefault(a => a.StartsWith(prefix, StringComparison.Ordinal)) is { } a && int.TryParse(a[prefix.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;
}
