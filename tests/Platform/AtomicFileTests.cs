/*
 * Tests atomic file replacement and the clearing of temp files left by dead processes. The first
 * test writes one file three times and looks at what remains in the folder. The second plants temp
 * files named after a finished and a running process, starts the game headless on that data
 * folder, and checks which files survive.
 */
using System.Diagnostics;
using Larkspan.Game;
using Platform;
using Platform.Storage;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

public class AtomicFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "runner-atomic-" + Guid.NewGuid().ToString("N"));

    public AtomicFileTests() => Directory.CreateDirectory(_dir);
    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Write_ReplacesTheFile_KeepsTheOldOneAsTheBackupWhenAsked_AndLeavesNoTemp()
    {
        var file = Path.Combine(_dir, "a.json");
        AtomicFile.Write(file, "one"u8);
        // Only this write asks for a backup, so the backup holds "one", the content it replaced;
        // the third write leaves it alone.
        AtomicFile.Write(file, "two"u8, file + ".bak");
        AtomicFile.Write(file, "three"u8);
        Assert.Equal("three", File.ReadAllText(file));
        Assert.Equal("one", File.ReadAllText(file + ".bak"));
        Assert.Equal(["a.json", "a.json.bak"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    // A write killed between its temp file and the rename leaves "NAME.tmp-PID"; the next start clears those of
    // processes that are gone, in the data folder and beside the recording, and never one a running game writes.
    [Fact]
    public void TempsOfProcessesThatAreGone_AreRemovedAtTheNextStart_AndALiveOnesAreKept()
    {
        int gone = FinishedProcessId();
        // Sleeps far longer than the short run below, so its id stays that of a living process
        // until the finally block kills it.
        using var live = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        try
        {
            var data = Path.Combine(_dir, "data");
            var records = Path.Combine(_dir, "records");
            Directory.CreateDirectory(Path.Combine(data, "gameanalytics"));
            Directory.CreateDirectory(records);
            // Includes a temp name without any process id, which is cleared too.
            string[] stale =
            [
                Path.Combine(data, $"store.json.tmp-{gone}"),
                Path.Combine(data, "store.json.tmp"),
                Path.Combine(data, "gameanalytics", $"progression.jsonl.tmp-{gone}"),
                Path.Combine(records, $"bug.replay.tmp-{gone}"),
            ];
            // The dead process's other.replay temp stays because it does not belong to the file
            // being recorded, and notes.tmp-old because its ending is not a process id.
            string[] kept =
            [
                Path.Combine(data, $"store.json.tmp-{live.Id}"),
                Path.Combine(data, "gameanalytics", $"install.json.tmp-{live.Id}"),
                Path.Combine(records, $"other.replay.tmp-{gone}"),
                Path.Combine(data, "notes.tmp-old"),
            ];
            foreach (var f in stale.Concat(kept)) File.WriteAllText(f, "half");

            var output = new StringWriter();
            int code = new GameCommandLine(o => GameLauncher.Run(o, output, output)).Invoke(
                ["--headless", "--frames", "3", "--data-dir", data, "--record", Path.Combine(records, "bug.replay")], output, output);

            Assert.True(code == 0, output.ToString());
            Assert.Equal([], stale.Where(File.Exists));
            Assert.Equal(kept, kept.Where(File.Exists));
        }
        finally
        {
            live.Kill();
            live.WaitForExit();
        }
    }

    /// <summary>
    /// Gives the id of a process that really ran and ended, instead of a made-up number that might
    /// belong to a running one.
    /// </summary>
    private static int FinishedProcessId()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }
}
