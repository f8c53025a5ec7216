/*
 * Checks that a store reopened after its writer was killed is whole and has lost no confirmed
 * save. Each worker repeatedly starts Bench as a writer process, reads the numbers it prints as
 * confirmed saves, kills it and opens the store itself. A worker's folder lasts through all its
 * rounds, so each writer starts from what the previous kill left.
 */
using System.Diagnostics;
using Platform.Diagnostics;
using Platform.Storage;
using Tests.Support;
using Xunit;

namespace Tests.Robustness;

public class StoreKillTests
{
    [Fact]
    public void KilledWhileSaving_EveryReopenSeesACompleteStateNoOlderThanTheLastConfirmedSave()
    {
        var bench = Path.Combine(LongRuns.RepoRoot(), "bench", "bin", LongRuns.Configuration(), "net10.0", "Bench.dll");
        Assert.True(File.Exists(bench), $"build the solution first: {bench} is missing");
        int kills = LongRuns.Pick(15, 1000);
        // Each worker kills its own writer on its own folder; a kill's cost is mostly the writer's start, so the
        // workers overlap those and the thousand kills take a fraction of the time one after another would.
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, kills);
        // The remainder goes to the first workers, one kill each: 15 kills over 4 workers are 4,
        // 4, 4 and 3.
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers },
            w => KillRepeatedly(bench, kills / workers + (w < kills % workers ? 1 : 0), seed: 7 + w, $"worker {w}"));
    }

    private static void KillRepeatedly(string bench, int kills, int seed, string who)
    {
        var dir = Path.Combine(Path.GetTempPath(), "runner-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var random = new Random(seed);
        try
        {
            for (int k = 0; k < kills; k++)
            {
                int confirmed = 0;
                var psi = new ProcessStartInfo("dotnet", $"\"{bench}\" store-writer \"{dir}\"") { RedirectStandardOutput = true, UseShellExecute = false };
                using var p = Process.Start(psi)!;
                // Output arrives on another thread, hence the volatile write and reads.
                p.OutputDataReceived += (_, e) => { if (int.TryParse(e.Data, out var n)) Volatile.Write(ref confirmed, n); };
                p.BeginOutputReadLine();
                // Wait for the first confirmed save, then kill at a random moment.
                var sw = Stopwatch.StartNew();
                while (Volatile.Read(ref confirmed) == 0 && sw.ElapsedMilliseconds < 10_000 && !p.HasExited) Thread.Sleep(1);
                Thread.Sleep(random.Next(0, 40));
                // Read before the kill, so it is a lower bound. With 12 confirmed, a store at 14
                // passes, as later saves may have finished unseen, while 11 fails.
                int before = Volatile.Read(ref confirmed);
                p.Kill();
                p.WaitForExit();

                var log = new Logger();
                using var store = new KeyValueStore(Path.Combine(dir, "store.json"), log);
                int n = store.GetInt("LevelIndex");
                Assert.True(n >= before, $"{who}, kill {k}: store holds {n}, but {before} was confirmed saved");
                // All three values must carry the same number; a mix would mean a half-applied
                // save.
                Assert.Equal(n, store.GetInt("ScoreBall"));
                Assert.Equal("n=" + n, store.GetString("Check"));
                Assert.Empty(log.Capture.Messages(LogLevel.Warning));
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
