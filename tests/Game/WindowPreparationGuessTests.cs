/*
 * Tests what GameLauncher decides from raw arguments: whether to begin window work, and which data
 * folder that early work may use. The first test passes argument lists to PrepareWindow with a
 * counting backend and compares both the returned flag and the number of Prepare calls. The second
 * works on a real temporary folder, with its parent as the folder the game was started from. The
 * last, for Linux, checks how the default data folder follows from XDG_DATA_HOME and the home
 * folder.
 */
using Larkspan.Game;
using Xunit;

namespace Tests.Game;

/// <summary>What the game begins for its window before the command line is read, and when it does not.</summary>
public class WindowPreparationGuessTests
{
    /// <summary>
    /// Pairs an argument list with whether window work should begin. A value may be its own
    /// argument or be joined by = or :, so --replay comes in all three spellings; a guess that
    /// compared whole arguments would miss --replay=bug.replay and begin work for a start without a
    /// window.
    /// </summary>
    public static TheoryData<string[], bool> Starts => new()
    {
        { [], true },
        { ["--frames", "1", "--seed", "4"], true },
        { ["--level", "3", "--autoplay"], true },
        { ["--headless"], false },
        { ["--frames", "10", "--headless"], false },
        { ["--validate", "--content", "x"], false },
        { ["--replay", "bug.replay"], false },
        { ["--replay=bug.replay"], false },
        { ["--replay:bug.replay"], false },
        { ["--headless:true", "--frames", "30"], false },
        { ["--generate-level", "scenes/x.scene.json"], false },
        { ["--generate-level:scenes/x.scene.json"], false },
        { ["--generate-levels", "7-9"], false },
        { ["--analytics-report"], false },
        { ["--help"], false },
        { ["-h"], false },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void WindowWork_BeginsEarly_OnlyForAStartThatOpensTheWindow(string[] args, bool begun)
    {
        var window = new CountingBackend();
        Assert.Equal(begun, GameLauncher.PrepareWindow(args, window));
        // The returned flag could claim work that never began, or that began twice, so the calls
        // are counted as well.
        Assert.Equal(begun ? 1 : 0, window.Prepared);
    }

    // Counts what the guess begins, without a display.
    private sealed class CountingBackend : IWindowBackend
    {
        public int Prepared { get; private set; }
        public void Prepare(bool checkDisplay = true) => Prepared++;
        public string? DisplayProblem() => null;
        public void OpenWindow(string title, WindowAntialias antialias, bool hidden, global::Platform.Diagnostics.StartupTimeline? startup, string dataDirectory) { }
        public void CloseWindow() { }
        public void ShowFailure(string message, string title, int? frameLimit, string? screenshotPath) { }
        /// <summary>
        /// Throws so that a guess going as far as opening the host fails the test instead of
        /// passing unnoticed.
        /// </summary>
        public global::Platform.Hosting.IHost OpenHost(global::Platform.Engine engine, string title, int? frameLimit, string? screenshotPath, IReadOnlyList<int> screenshotFrames,
            global::Platform.Diagnostics.StartupTimeline? startup) => throw new NotSupportedException();
        public System.Numerics.Vector2 WindowSize => default;
        public void OnDisplayLost(Action? onLost) { }
    }

    [Fact]
    public void EarlyWindowDataFolder_IsTheNamedOne_OnlyWhenItExists()
    {
        var existing = Directory.CreateTempSubdirectory("runner-early-").FullName;
        try
        {
            // Only a path, never created, so that a lookup for it has to answer null.
            var missing = Path.Combine(existing, "not-made");
            var parent = Path.GetDirectoryName(existing)!;
            Assert.Equal(existing, GameLauncher.EarlyWindowDataDirectory(["--frames", "1", "--data-dir", existing], parent));
            Assert.Equal(existing, GameLauncher.EarlyWindowDataDirectory(["--data-dir=" + existing], parent));
            Assert.Equal(existing, GameLauncher.EarlyWindowDataDirectory(["--data-dir:" + existing], parent));
            // A relative folder is the one under the folder the game was started from, whatever the working directory is now.
            Assert.Equal(existing, GameLauncher.EarlyWindowDataDirectory(["--data-dir", Path.GetFileName(existing)], parent));
            Assert.Null(GameLauncher.EarlyWindowDataDirectory(["--data-dir", missing], parent));
            // A response file is read with the options and may name anything.
            Assert.Null(GameLauncher.EarlyWindowDataDirectory(["--data-dir", existing, "@more.rsp"], parent));
            Assert.Null(GameLauncher.EarlyWindowDataDirectory(["--data-dir=" + missing, "--seed", "2"], parent));
            // The lookups above must not have created the folder they were asked about.
            Assert.False(Directory.Exists(missing));
        }
        finally
        {
            Directory.Delete(existing, recursive: true);
        }
    }

    [Theory]
    [InlineData("/data/xdg", "/data/xdg/larkspan-runner")]
    [InlineData("", "/home/player/.local/share/larkspan-runner")]
    [InlineData(null, "/home/player/.local/share/larkspan-runner")]
    [InlineData("relative/xdg", "/home/player/.local/share/larkspan-runner")]
    public void DefaultDataFolder_FollowsXdgDataHome_OnlyWhenItIsAbsolute(string? xdg, string expected)
    {
        // On other systems the test returns at once and counts as passed, since the expected paths
        // are Linux ones.
        if (!OperatingSystem.IsLinux()) return;
        // Null, empty and relative values fall back to .local/share under the given home; the
        // game's folder name is appended either way.
        Assert.Equal(expected, global::Platform.EngineOptions.DataDirectoryFor(xdg, "/home/player", Larkspan.Game.GameStart.DataFolderName));
    }
}
