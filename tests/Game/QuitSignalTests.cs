using System.Diagnostics;
using Platform.Sdk;
using Platform.Storage;
using Tests.Support;
using Xunit;

namespace Tests.Game;

/// <summary>
/// A logout, a closed terminal or Ctrl+C ends a game in play as its own quit does: the recording and its hash are
/// written, the store is saved, the analytics session is closed, no temporary file stays, and the exit is 0.
/// </summary>
[Collection(Serial.WallClock)]
public class QuitSignalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "runner-signal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // With keys set and a collector that cannot be reached, the session's end stays in the queue file, where the
    // test can see that the session was closed.
    private static readonly Dictionary<string, string?> Keys = new()
    {
        [GameAnalyticsSettings.GameKeyVariable] = "signal-test-game-key",
        [GameAnalyticsSettings.SecretKeyVariable] = "signal-test-secret-key",
        [GameAnalyticsSettings.UrlVariable] = "http://127.0.0.1:9/",
    };

    private (GameProcess.Result Result, string Data, string Record) Play(params string[] signals)
    {
        var data = Path.Combine(_dir, "data");
        var record = Path.Combine(_dir, "records", "play.replay");
        var events = Path.Combine(data, "analytics", "events.jsonl");
        var result = GameProcess.Run(TimeSpan.FromMinutes(2), Keys, pid =>
        {
            // In play once the level has reported its start.
            var waited = Stopwatch.StartNew();
            while (!(File.Exists(events) && ReadShared(events).Contains("LevelStarted")) && waited.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
            foreach (var signal in signals)
                using (var kill = Process.Start(new ProcessStartInfo("kill", $"-{signal} {pid}") { UseShellExecute = false })!) kill.WaitForExit();
        }, "--headless", "--autoplay", "--seed", "3", "--level", "1", "--data-dir", data, "--record", record, "--verbose");
        return (result, data, record);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("INT")]
    public void ASignal_EndsThePlayAsAQuitDoes(string signal)
    {
        var (result, data, record) = Play(signal);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("Recorded ", result.Output);
        Assert.Contains("State hash: ", result.Output);
        Assert.True(File.Exists(record));
        Assert.True(KeyValueStore.TryRead(Path.Combine(data, "store.json"), out _, out var problem), problem);
        var queue = ProgressionQueue.ReadFile(Path.Combine(data, "gameanalytics", "progression.jsonl"));
        Assert.Contains(queue.Records, r => r.Kind == QueuedEventKind.SessionEnd);
        Assert.Equal([], Directory.GetFiles(_dir, "*.tmp*", SearchOption.AllDirectories));
    }

    // The quit waits up to its bound for the unreachable collector; a second signal meanwhile does not wait. Sent
    // back to back, the two may be taken in either order (the system hands over pending signals lowest number
    // first), so the code is that of whichever came second.
    [Fact]
    public void ASecondSignal_DuringTheQuit_EndsAtOnce_WithTheShellsCodeForIt()
    {
        var (result, _, _) = Play("TERM", "HUP");
        Assert.True(result.ExitCode is 128 + 1 or 128 + 15, $"exit {result.ExitCode}: {result.Error}");
    }

    private static string ReadShared(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }
}
