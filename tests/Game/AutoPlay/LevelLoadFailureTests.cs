using Larkspan.Game;
using Larkspan.Game.AutoPlay;
using LevelManagement;
using Platform.Diagnostics;
using Xunit;

namespace Tests.Game.AutoPlay;

/// <summary>
/// A next level that cannot be loaded (one of its templates is missing): the error is one line, the player is shown
/// that the level could not be loaded and is taken back to the main menu from there, and a run without a player
/// ends with the content's failure.
/// </summary>
public sealed class LevelLoadFailureTests : IDisposable
{
    private const string Missing = """{ "template": "templates/gameplay/NoSuchPiece.template.json" }""";
    private readonly BotLevels _levels = new(levels: 2, firstLevelExtra: Missing, extraLevel: 2, shippedScreens: true);

    public void Dispose() => _levels.Dispose();

    [Fact]
    public void NextLevelThatCannotBeLoaded_ShowsTheScreenThatSaysSo_WhoseButtonLeadsToTheMainMenu()
    {
        using var host = _levels.Host();
        var engine = host.Engine;
        engine.Log.ErrorsExpected = true;
        var bot = new AutoPlayer(engine);
        host.Start(1);

        BotLevels.Play(host, bot, () => MenuManager.Instance?.Top is LevelFailedScreen, 2 * BotLevels.FramesPerLevel);

        Assert.IsType<LevelFailedScreen>(MenuManager.Instance!.Top);
        Assert.Equal(1, engine.Scenes.ActiveScene.BuildIndex);
        var error = Assert.Single(engine.Log.Capture.Messages(LogLevel.Error));
        Assert.StartsWith("Scene load failed, the current scene stays:", error);
        Assert.Contains("NoSuchPiece.template.json", error);

        LevelFailedScreen.Instance!.OnMainMenuPressed();
        host.Step(10);
        Assert.IsType<MainMenu>(MenuManager.Instance!.Top);
        Assert.Equal(1, engine.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Headless_ARunWhoseNextLevelCannotBeLoaded_EndsThere_WithTheErrorOnce_AndExitCode1()
    {
        var data = Path.Combine(_levels.Root, "..", Path.GetFileName(_levels.Root) + "-data");
        var output = new StringWriter();
        var error = new StringWriter();
        int code = new GameCommandLine(o => GameLauncher.Run(o, output, error)).Invoke(
            ["--headless", "--autoplay", "--content", _levels.Root, "--data-dir", data, "--level", "1", "--seed", "2", "--frames", "20000"], output, error);
        try
        {
            Assert.Equal(1, code);
            var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var line = Assert.Single(lines, l => l.StartsWith("error: "));
            Assert.StartsWith("error: Scene load failed, the current scene stays:", line);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
