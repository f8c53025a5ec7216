/*
 * Starts a private Xvfb server, runs the game on it as a separate process under autoplay, and
 * kills the server once a level has begun. The assertions then read the exit code, the output and
 * the files left in a per-test temporary directory. The test's finally block ends the server, and
 * Dispose removes the directory.
 */
using System.Diagnostics;
using Platform.Storage;
using Tests.Support;
using Xunit;

namespace Tests.Desktop;

/// <summary>
/// The X server dies under a game in play (killed, or the session ends): the game saves what a quit saves, says in
/// one line that the display was lost, and exits with 1.
/// </summary>
public class DisplayLossTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "runner-display-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // When the test returns early the directory may never have been created; the
        // DirectoryNotFoundException this raises is an IOException, so it is swallowed too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task KilledXServer_EndsThePlay_WithTheRecordingAndStoreWritten_OneLine_AndExitCode1()
    {
        // Without Xvfb at this path the test passes without checking anything.
        if (!File.Exists("/usr/bin/Xvfb")) return;
        using var server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", "-displayfd 1 -screen 0 640x480x24 -nolisten tcp")
            { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!;
        try
        {
            // With -displayfd 1 the server picks a free display number and writes it to standard
            // output once it is ready, so this read also waits for startup.
            var number = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            var data = Path.Combine(_dir, "data");
            var record = Path.Combine(_dir, "play.replay");
            var events = Path.Combine(data, "analytics", "events.jsonl");
            var result = await Task.Run(() => GameProcess.Run(TimeSpan.FromMinutes(2), new Dictionary<string, string?> { ["DISPLAY"] = ":" + number, ["WAYLAND_DISPLAY"] = null }, _ =>
            {
                // After 60 seconds without the event the loop simply ends and the server is killed
                // anyway.
                var waited = Stopwatch.StartNew();
                while (!(File.Exists(events) && File.ReadAllText(events).Contains("LevelStarted")) && waited.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
                Thread.Sleep(500);
                server.Kill();
            }, "--autoplay", "--level", "1", "--seed", "4", "--data-dir", data, "--record", record));

            Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}: {result.Error}");
            var line = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("display"));
            Assert.StartsWith("error: the connection to the display was lost", line);
            Assert.Contains("Recorded ", result.Output);
            Assert.Contains("State hash: ", result.Output);
            Assert.True(File.Exists(record));
            Assert.True(KeyValueStore.TryRead(Path.Combine(data, "store.json"), out _, out var problem), problem);
            // A leftover temporary file would mean a save was cut off before it finished.
            Assert.Equal([], Directory.GetFiles(_dir, "*.tmp*", SearchOption.AllDirectories));
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
        }
    }
}
