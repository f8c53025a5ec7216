using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Bench.Game;

/// <summary>One batch of plays: a level of a content folder played by the human-like player on the seeds
/// FirstSeed to FirstSeed + Runs - 1, and by the bot once when Bot is set.</summary>
internal readonly record struct PlayJob(string Content, int Level, int FirstSeed, int Runs, bool Bot);

/// <summary>What a batch (or several added up) gave: wins of the human-like player, the crowd and meter count summed
/// over its wins, and whether the bot won where it played, how many frames its run took and the crowd it brought over
/// the finish line (0 where it did not play).</summary>
internal readonly record struct PlayTally(int Wins, int Runs, double CrowdSum, double CountedSum, bool? BotWins, int BotRunFrames = 0, int BotCrowd = 0)
{
    public double Win => Runs == 0 ? 0 : Wins / (double)Runs;
    public double Crowd => Wins == 0 ? 0 : CrowdSum / Wins;
    public double Counted => Wins == 0 ? 0 : CountedSum / Wins;
    public double BotRunSeconds => BotRunFrames / 60.0;

    public PlayTally Add(PlayTally other) => new(Wins + other.Wins, Runs + other.Runs, CrowdSum + other.CrowdSum,
        CountedSum + other.CountedSum, BotWins is null ? other.BotWins : other.BotWins is null ? BotWins : BotWins.Value && other.BotWins.Value,
        Math.Max(BotRunFrames, other.BotRunFrames), Math.Max(BotCrowd, other.BotCrowd));
}

/// <summary>
/// Worker processes that play batches for the difficulty measurements, one batch at a time each. A process plays
/// many batches in turn (a fresh engine for every play), so its start-up is paid once, not once a level; several
/// processes run at once because the engine's statics are one per process.
/// </summary>
internal sealed class PlayPool : IDisposable
{
    private readonly BlockingCollection<Worker> _idle = new();
    private readonly List<Worker> _all = new();

    public PlayPool(int workers)
    {
        var bench = Path.Combine(AppContext.BaseDirectory, "Bench.dll");
        for (int i = 0; i < workers; i++)
        {
            var psi = new ProcessStartInfo("dotnet", $"exec \"{bench}\" human-play")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            var worker = new Worker(Process.Start(psi)!);
            _all.Add(worker);
            _idle.Add(worker);
        }
    }

    public int Workers => _all.Count;

    /// <summary>Plays the batches, as many at once as there are workers, and returns their tallies in order.</summary>
    public PlayTally[] Play(IReadOnlyList<PlayJob> jobs)
    {
        var tallies = new PlayTally[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Workers }, i =>
        {
            var worker = _idle.Take();
            try { tallies[i] = worker.Play(jobs[i]); }
            finally { _idle.Add(worker); }
        });
        return tallies;
    }

    public void Dispose()
    {
        foreach (var w in _all) w.Dispose();
        _idle.Dispose();
    }

    private sealed class Worker(Process process) : IDisposable
    {
        private readonly StringWriter _errors = Capture(process);

        public PlayTally Play(PlayJob job)
        {
            process.StandardInput.WriteLine(string.Join('\t', job.Level.ToString(CultureInfo.InvariantCulture),
                job.FirstSeed.ToString(CultureInfo.InvariantCulture), job.Runs.ToString(CultureInfo.InvariantCulture), job.Bot ? "1" : "0", job.Content));
            process.StandardInput.Flush();
            var line = process.StandardOutput.ReadLine();
            var parts = line?.Split(' ') ?? [];
            if (parts.Length != 7 || parts[0] == "error")
            {
                string reason = line is null ? $"the worker ended (exit {(process.WaitForExit(2000) ? process.ExitCode : -1)}): {_errors.ToString().Trim()}" : line;
                throw new InvalidOperationException($"level {job.Level} of {job.Content}, seeds {job.FirstSeed}+{job.Runs}: the play failed: {reason}");
            }
            double Part(int i) => double.Parse(parts[i], CultureInfo.InvariantCulture);
            return new PlayTally((int)Part(0), (int)Part(1), Part(2), Part(3), parts[4] switch { "1" => true, "0" => false, _ => null },
                (int)Part(5), (int)Part(6));
        }

        public void Dispose()
        {
            try
            {
                process.StandardInput.Close();
                if (!process.WaitForExit(5000)) process.Kill();
            }
            catch (InvalidOperationException) { }
            process.Dispose();
        }

        private static StringWriter Capture(Process p)
        {
            var errors = new StringWriter();
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.WriteLine(e.Data); };
            p.BeginErrorReadLine();
            return errors;
        }
    }

    /// <summary>
    /// The worker's side: reads batches from standard input, one a line (level, first seed, runs, bot 1 or 0 and
    /// the content folder, tab-separated), and answers each with one line: wins, runs, crowd and meter count summed
    /// over the wins, the bot's win (1, 0, or - when it did not play), its run's frames and its crowd at the line (0 when it did not play); or
    /// "error" and why.
    /// </summary>
    public static int Serve(string[] args)
    {
        string? line;
        while ((line = Console.In.ReadLine()) is not null)
        {
            var f = line.Split('\t');
            try
            {
                if (f.Length != 5) throw new FormatException($"expected 5 tab-separated fields, got {f.Length}");
                int level = int.Parse(f[0], CultureInfo.InvariantCulture), first = int.Parse(f[1], CultureInfo.InvariantCulture);
                int runs = int.Parse(f[2], CultureInfo.InvariantCulture);
                string bot = "-";
                int botRun = 0, botCrowd = 0;
                if (f[3] == "1")
                {
                    var played = HumanPlay.Play(f[4], level, 1, handicap: null);
                    bot = played.Won ? "1" : "0";
                    botRun = played.RunFrames;
                    botCrowd = played.Crowd;
                }
                int wins = 0;
                double crowd = 0, counted = 0;
                for (int seed = first; seed < first + runs; seed++)
                {
                    var outcome = HumanPlay.Play(f[4], level, (ulong)seed, Larkspan.Game.AutoPlay.PlayerHandicap.Casual((ulong)seed * 7919 + (ulong)level));
                    if (!outcome.Won) continue;
                    wins++;
                    crowd += outcome.Crowd;
                    counted += outcome.Counted;
                }
                Console.WriteLine(FormattableString.Invariant($"{wins} {runs} {crowd} {counted} {bot} {botRun} {botCrowd}"));
            }
            catch (Exception ex)
            {
                Console.WriteLine("error " + ex.Message.ReplaceLineEndings(" "));
            }
            Console.Out.Flush();
        }
        return 0;
    }
}
