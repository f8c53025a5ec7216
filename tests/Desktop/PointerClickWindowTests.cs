using Platform;
using Platform.Hosting;
using Tests.Support;
using Xunit;

namespace Tests.Desktop;

/// <summary>Alone on the display: a click lands on whichever window is on top.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PointerClickCollection
{
    public const string Name = "Pointer clicks on a window";
}

/// <summary>
/// A mouse click with no time between press and release, sent to the game's window as the X server would from a
/// player's mouse: the game must see it as one tap, however the frames fall.
/// </summary>
[Collection(PointerClickCollection.Name)]
public sealed class PointerClickWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "runner-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // The splash gives way to the level and its main menu; the menu takes taps from the frame after.
    private static void WaitForLevel(string log)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Said(log, "OnLevelStarted"))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the level did not start within 30 s");
            Thread.Sleep(100);
        }
        Thread.Sleep(1000);
    }

    private static bool Said(string log, string text)
    {
        try
        {
            using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            return reader.ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException) { return false; } // not written yet
    }

    [PointerToolFact]
    public void AnInstantClickOnTapToPlay_StartsTheLevel_EveryTime()
    {
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            var run = Path.Combine(_dir, attempt.ToString());
            var shot = Path.Combine(run, "last.png");
            var recording = Path.Combine(run, "play.replay");
            var result = GameProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string?>(), pid =>
                {
                    var window = Xdotool.WindowOf(pid, TimeSpan.FromSeconds(20)) ?? throw new InvalidOperationException("the game showed no window");
                    WaitForLevel(Path.Combine(run, "data", "logs", "game.log"));
                    // Over the TAP TO PLAY button of a 540x960 window.
                    Xdotool.Run("mousemove", "--window", window, "270", "415");
                    Thread.Sleep(200);
                    Xdotool.Run("mousedown", "1", "mouseup", "1");
                },
                "--data-dir", Path.Combine(run, "data"), "--frames", "480", "--record", recording, "--screenshot", shot);
            Assert.True(result.ExitCode == 0, $"attempt {attempt}: exit code {result.ExitCode}\n{result.Error}");

            var events = InputRecording.Load(recording, Larkspan.Game.GameStart.ReplayFormat).Frames.SelectMany(f => f.Events).ToList();
            Assert.True(events.Count(e => e.Kind == InputEventKind.PointerDown) == 1 && events.Count(e => e.Kind == InputEventKind.PointerUp) == 1,
                $"attempt {attempt}: the click was fed as {string.Join(", ", events.Where(e => e.Kind is InputEventKind.PointerDown or InputEventKind.PointerUp).Select(e => e.Kind))}");
            // The orange TAP TO PLAY button is gone: the run has started.
            int orange = Screenshot.Load(shot).Count(c => c.R > 220 && c.G is > 140 and < 210 && c.B < 60, x0: 80, x1: 460, y0: 370, y1: 470);
            Assert.True(orange < 500, $"attempt {attempt}: TAP TO PLAY still shows ({orange} orange pixels)");
        }
    }
}
