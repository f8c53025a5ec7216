using System.Numerics;
using Larkspan.Brisel.Common.EventBus;
using Larkspan.Brisel.Common.Integrations;
using Larkspan.Game;
using LevelManagement;
using Platform;
using Platform.Hosting;
using Platform.UI;
using Xunit;

namespace Tests.Game;

/// <summary>A scripted player taps through the game's real screens; the level end is triggered directly.</summary>
public class PlayThroughTests : IDisposable
{
    private readonly LevelFlowContent _content = LevelFlowContent.WithGameScreens(levels: 3);
    private readonly HeadlessHost _host;
    private readonly List<string> _events = new();

    public PlayThroughTests()
    {
        _host = _content.Host();
        _host.Start();
        // As the splash does: the scene with the menu manager is loaded by the start-up scene.
        Engine.Scenes.LoadScene(1);
        EventBus<AnalyticsLevelStartedEvent>.AddListener((_, e) => _events.Add($"start {e.LevelName} restart {e.IsRestart}"));
        EventBus<AnalyticsLevelCompletedEvent>.AddListener((_, e) => _events.Add($"end {e.LevelName} success {e.IsSuccess}"));
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    private Engine Engine => _host.Engine;
    private int ActiveIndex => Engine.Scenes.ActiveScene.BuildIndex;
    private int StoredLevel => Engine.Store.GetInt(Constants.Settings.LevelIndex);

    private string[] Visible() => Engine.FindComponents<Menu>().Select(m => m.GetType().Name).ToArray();

    /// <summary>Taps a button of the visible screens by its object's name, where the player would put a finger.</summary>
    private void TapButton(string name)
    {
        // Rectangles are known once a frame has laid the screen out.
        _host.Step();
        var button = Engine.FindComponents<Button>().Single(b => b.Name == name);
        _host.Tap(button.Rect.Center);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Player_GoesFromTheMainMenuThroughPauseWinNextLevelAndFailureToARestart(int width, int height)
    {
        Engine.Input.ScreenSize = new Vector2(width, height);
        _host.Step(2);
        Assert.Equal(1, ActiveIndex);
        Assert.Equal(["MainMenu"], Visible());
        Assert.Equal("LEVEL 1", LevelIndexScripts._text!.Content);
        Assert.Equal(["start Level_0 restart False"], _events);

        // Tapping anywhere on the main menu starts the run.
        _host.Tap();
        Assert.Equal(["GameMenu"], Visible());

        TapButton("PauseButton");
        Assert.Equal(["PauseMenu"], Visible());
        Assert.Equal(0f, Engine.Time.TimeScale);
        TapButton("ResumeButton");
        Assert.Equal(["GameMenu"], Visible());
        Assert.Equal(1f, Engine.Time.TimeScale);

        // The finish would do this: open the win screen and report the level won.
        Menu<WinScreen>.Open();
        AnalyticsNotifier.Instance!.NotifyLevelComplete(true);
        _host.Step();
        // The centre of the screen, where Enter or Space taps, is the next-level button.
        Assert.Equal("NextLevelButton", Engine.UI.HitTest(Engine.Input.ScreenSize / 2)?.Name);
        _host.Tap();
        Assert.Equal(2, StoredLevel);
        Assert.Equal("LEVEL 2", LevelIndexScripts._text!.Content);
        _host.Step(2);
        Assert.Equal(2, ActiveIndex);
        Assert.Equal(["MainMenu"], Visible());

        _host.Tap();
        Assert.Equal(["GameMenu"], Visible());
        // The run fails: the failure screen opens and the loss is reported.
        Menu<DieScreen>.Open();
        AnalyticsNotifier.Instance!.NotifyLevelComplete(false);
        _host.Step();
        Assert.Equal("TryAgainButton", Engine.UI.HitTest(Engine.Input.ScreenSize / 2)?.Name);
        _host.Tap();
        _host.Step(2);
        Assert.Equal(2, ActiveIndex);
        Assert.Equal(["MainMenu"], Visible());
        Assert.Equal(2, StoredLevel);
        Assert.Equal(
            ["start Level_0 restart False", "end Level_0 success True", "start Level_1 restart False", "end Level_1 success False", "start Level_1 restart True"],
            _events);
    }

    [Fact]
    public void InGameHints_FadeOutAfterFourSeconds_AndStayActive()
    {
        _host.Step(2);
        _host.Tap();
        var hints = new[] { "PinkText", "BlueText" }.Select(n => Engine.FindComponents<Text>().Single(t => t.Name == n)).ToArray();
        Assert.Equal(["Drag to steer", "Gather friends, dodge red!"], hints.Select(h => h.Content));
        _host.RunFor(3.9f);
        Assert.All(hints, h => Assert.Equal(1f, h.Alpha));
        _host.RunFor(1.5f);
        Assert.All(hints, h => Assert.InRange(h.Alpha, 0.01f, 0.99f));
        _host.RunFor(1f);
        Assert.All(hints, h => Assert.Equal(0f, h.Alpha));
        Assert.All(hints, h => Assert.True(h.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void Credits_OpenFromTheMainMenu_AndItsBackButtonReturns()
    {
        _host.Step(2);
        TapButton("CreditsButton");
        Assert.Equal(["CreditsScreen"], Visible());
        TapButton("BackButton");
        Assert.Equal(["MainMenu"], Visible());
        Assert.NotNull(Menu<SettingsMenu>.Instance);
    }

    [Fact]
    public void Settings_OpenFromThePauseMenu_SwitchSoundInTheStore_AndBackReturnsToThePause()
    {
        _host.Step(2);
        _host.Tap();
        TapButton("PauseButton");
        TapButton("SettingsButton");
        Assert.Equal(["SettingsMenu"], Visible());
        Assert.Equal(0f, Engine.Time.TimeScale);
        // Headless there is no pad that can rumble, so the vibration switch says it does nothing here.
        Assert.True(Engine.FindComponents<Text>().Single(t => t.Name == "VibrationNote").SceneObject.ActiveInHierarchy);

        var sound = Engine.FindComponents<SettingSwitch>().Single(s => s.Name == "SoundSwitch");
        var knob = sound.SceneObject.FindChild("Knob")!.GetComponent<RectLayout>()!;
        Assert.True(sound.IsOn);
        Assert.Equal(50f, knob.Offset.X);
        TapButton("SoundSwitch");
        Assert.Equal((0, false, -50f), (Engine.Store.GetInt("Sound", -1), Engine.Audio.Enabled, knob.Offset.X));
        Engine.Input.FeedKey(KeyCode.M, true);     // the mute key turns it back on; the switch follows
        _host.Step(2);
        Assert.Equal((1, true, 50f), (Engine.Store.GetInt("Sound", -1), Engine.Audio.Enabled, knob.Offset.X));

        TapButton("VibrationSwitch");
        Assert.Equal(0, Engine.Store.GetInt("Vibration", -1));

        TapButton("BackButton");
        Assert.Equal(["PauseMenu"], Visible());
        Assert.Equal(0f, Engine.Time.TimeScale);
        TapButton("ResumeButton");
        Assert.Equal(["GameMenu"], Visible());
    }

    [Fact]
    public void RestartKey_ReloadsTheLevelAsARestart_AndUnpauses()
    {
        _host.Step(2);
        _host.Tap();
        TapButton("PauseButton");
        Assert.Equal(0f, Engine.Time.TimeScale);
        _events.Clear();

        Engine.Input.FeedKey(KeyCode.R, true);
        _host.Step();
        Engine.Input.FeedKey(KeyCode.R, false);
        _host.Step(3);

        Assert.Equal(1f, Engine.Time.TimeScale);
        Assert.Equal(1, ActiveIndex);
        Assert.Equal(["start Level_0 restart True"], _events);
        Assert.Equal("MainMenu", MenuManager.Instance!.Top!.GetType().Name);
    }
}
