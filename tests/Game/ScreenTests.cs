/*
 * Drives the menu screens by calling their handlers directly, or by feeding taps and keys, on a
 * headless host with three levels, then checks the menu stack, the shown menu, the active scene
 * and the time scale. The constructor starts the host, loads scene 1 and steps a frame, so a test
 * begins with the main menu up; most then tap once through StartRun to reach the in-game menu.
 * Handlers change the stack or the store at once, but a scene load lands only on a later frame, so
 * tests check some state before stepping and the rest after.
 */
using Larkspan.Brisel.Common.EventBus;
using LevelManagement;
using Platform;
using Platform.Hosting;
using Xunit;

namespace Tests.Game;

/// <summary>
/// xUnit builds a new instance for each test case, so stack, store and scene changes made through
/// the host start over with a new one.
/// </summary>
public class ScreenTests : IDisposable
{
    private readonly LevelFlowContent _content;
    private readonly HeadlessHost _host;

    public ScreenTests()
    {
        _content = new LevelFlowContent(levels: 3, placedMenus: true);
        _host = _content.Host();
        _host.Start();
        _host.Engine.Scenes.LoadScene(1);
        _host.Step();
    }

    public void Dispose()
    {
        // The host goes first because it was built from the content, which must outlive it.
        _host.Dispose();
        _content.Dispose();
    }

    private static MenuManager Manager => MenuManager.Instance!;
    private Engine Engine => _host.Engine;
    private int ActiveIndex => Engine.Scenes.ActiveScene.BuildIndex;

    /// <summary>
    /// Bottom of the stack first: after a run starts this gives MainMenu, GameMenu, with GameMenu
    /// on top.
    /// </summary>
    private static string[] StackNames() => Manager.Stack.Select(m => m.GetType().Name).ToArray();

    /// <summary>
    /// Relies on the component search passing over hidden menus: with MainMenu and GameMenu both
    /// stacked, only GameMenu comes back.
    /// </summary>
    private string[] VisibleMenus()
    {
        var visible = new List<string>();
        foreach (var m in Engine.FindComponents<Menu>()) visible.Add(m.GetType().Name);
        return visible.ToArray();
    }

    // The player's first release hides the main menu and shows the in-game menu.
    private void StartRun()
    {
        _host.Tap();
        Assert.Equal(["GameMenu"], VisibleMenus());
    }

    [Fact]
    public void PauseAndResume_StopAndRestartGameTime_WithOnlyTheTopMenuShown()
    {
        StartRun();
        Menu<GameMenu>.Instance!.OnPausePressed();
        Assert.Equal(0f, Engine.Time.TimeScale);
        Assert.Equal(["PauseMenu"], VisibleMenus());
        // Ten frames at time scale 0 add nothing to game time, so the two readings must be exactly
        // equal, with no tolerance.
        double before = Engine.Time.TimeSinceStart;
        _host.Step(10);
        Assert.Equal(before, Engine.Time.TimeSinceStart);

        Menu<PauseMenu>.Instance!.OnResumePressed();
        Assert.Equal(1f, Engine.Time.TimeScale);
        Assert.Equal(["GameMenu"], VisibleMenus());
        Assert.Equal(["MainMenu", "GameMenu"], StackNames());
    }

    [Fact]
    public void EscapeKey_PausesARun_ResumesFromPause_AndQuitsFromTheMainMenu()
    {
        StartRun();
        Engine.Input.FeedKey(KeyCode.Escape, true);
        _host.Step();
        Assert.Equal(["PauseMenu"], VisibleMenus());
        Assert.Equal(0f, Engine.Time.TimeScale);

        // The key is released for a frame so that the next feed counts as a new press and not as
        // the same one held down.
        Engine.Input.FeedKey(KeyCode.Escape, false);
        _host.Step();
        Engine.Input.FeedKey(KeyCode.Escape, true);
        _host.Step();
        Assert.Equal(["GameMenu"], VisibleMenus());
        Assert.Equal(1f, Engine.Time.TimeScale);

        // Takes the in-game menu off, leaving the main menu on top, where the same key quits
        // instead of pausing.
        Manager.CloseMenu();
        Assert.Equal(["MainMenu"], VisibleMenus());
        Engine.Input.FeedKey(KeyCode.Escape, false);
        _host.Step();
        Engine.Input.FeedKey(KeyCode.Escape, true);
        _host.Step();
        Assert.True(Engine.Application.IsQuitting);
    }

    [Fact]
    public void MainMenu_SettingsShowsThePauseMenu_CreditsOpensAndClosesBack_AndBackQuits()
    {
        var main = Menu<MainMenu>.Instance!;
        main.OnSettingsPressed();
        Assert.Equal(["PauseMenu"], VisibleMenus());
        // Removes the pause menu that the settings handler stacked, so that the credits open
        // directly over the main menu.
        Manager.CloseMenu();

        main.OnCreditsPressed();
        Assert.Equal(["CreditsScreen"], VisibleMenus());
        Menu<CreditsScreen>.Instance!.OnBackPressed();
        Assert.Equal(["MainMenu"], VisibleMenus());
        Assert.False(Engine.Application.IsQuitting);

        main.OnBackPressed();
        Assert.True(Engine.Application.IsQuitting);
    }

    [Fact]
    public void WinScreen_NextLevel_ClosesIt_EmitsAfterTheLoadStarted_AndShowsTheMainMenuOverTheNextLevel()
    {
        StartRun();
        Menu<WinScreen>.Open();
        var heard = new List<string>();
        // Records the state at the moment of the event, which checks the order of steps: level 2
        // is already stored and the main menu already on top, while scene 1 is still active.
        EventBus<NextLevelPressedEvent>.AddListener((sender, _) =>
            heard.Add($"{sender.GetType().Name} level {Engine.Store.GetInt(Constants.Settings.LevelIndex)} top {Manager.Top!.GetType().Name} scene {ActiveIndex}"));

        Menu<WinScreen>.Instance!.OnNextLevelPressed();
        Assert.Equal(["WinScreen level 2 top MainMenu scene 1"], heard);
        _host.Step(2);
        Assert.Equal(2, ActiveIndex);
        Assert.Equal(["MainMenu"], VisibleMenus());
        // The win screen was popped and a main menu pushed, while the finished run's GameMenu
        // stays underneath.
        Assert.Equal(["MainMenu", "GameMenu", "MainMenu"], StackNames());
    }

    [Fact]
    public void DieScreen_Restart_ReloadsTheLevel_ThenClosesTheTopAndOpensTheMainMenu()
    {
        StartRun();
        Menu<GameMenu>.Instance!.OnPausePressed();
        // Pops the pause menu without going through its resume handler, so the restart is what
        // must leave the time scale at 1.
        Manager.CloseMenu();
        Menu<DieScreen>.Open();
        // A restart keeps build index 1, so the index cannot show that a reload happened; this
        // object of the old scene no longer being alive does.
        var marker = Engine.Scenes.ActiveScene.Roots[0];

        Menu<DieScreen>.Instance!.OnRestartPressed();
        Assert.Equal(1f, Engine.Time.TimeScale);
        // The failure screen stays up until the reload lands; the frames after it pop that screen
        // and push the main menu, giving MainMenu, GameMenu, MainMenu.
        Assert.Equal(["DieScreen"], VisibleMenus());
        _host.Step(3);
        Assert.False(marker.IsAlive());
        Assert.Equal(1, ActiveIndex);
        Assert.Equal(["MainMenu", "GameMenu", "MainMenu"], StackNames());
        Assert.Equal(["MainMenu"], VisibleMenus());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InGameOrPauseRestart_ReloadsByName_WithoutOpeningTheMainMenu(bool fromPause)
    {
        StartRun();
        var marker = Engine.Scenes.ActiveScene.Roots[0];
        if (fromPause)
        {
            Menu<GameMenu>.Instance!.OnPausePressed();
            Menu<PauseMenu>.Instance!.OnRestartPressed();
            // Each restart handler pops just its own menu: from pause GameMenu remains, from the
            // in-game menu only MainMenu does.
            Assert.Equal(["MainMenu", "GameMenu"], StackNames());
        }
        else
        {
            Menu<GameMenu>.Instance!.OnRestartPressed();
            Assert.Equal(["MainMenu"], StackNames());
        }
        Assert.Equal(1f, Engine.Time.TimeScale);
        _host.Step();
        Assert.False(marker.IsAlive());
        Assert.Equal(1, ActiveIndex);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WinOrPause_MainMenu_LoadsTheFirstLevel_WithTheMainMenuStackedTwice(bool fromPause)
    {
        // Starts from level 3 so that ending on index 1 proves a real scene change.
        Engine.Scenes.LoadScene(3);
        _host.Step();
        StartRun();
        if (fromPause)
        {
            Menu<GameMenu>.Instance!.OnPausePressed();
            Menu<PauseMenu>.Instance!.OnMainMenuPressed();
        }
        else
        {
            Menu<WinScreen>.Open();
            Menu<WinScreen>.Instance!.OnMainMenuPressed();
        }
        Assert.Equal(1f, Engine.Time.TimeScale);
        // Holds when the stack has three MainMenu entries, 3 - 1 = 2, counted before another frame
        // runs.
        Assert.Equal(2, StackNames().Count(n => n == "MainMenu") - 1);
        _host.Step(2);
        Assert.Equal(1, ActiveIndex);
        Assert.Equal(["MainMenu"], VisibleMenus());
    }

    /// <summary>
    /// Must be public, since a public test method takes it as a parameter.
    /// </summary>
    public enum RunHandler { GameMenuDieOp, GameMenuNextLevel, PauseMenuQuit }

    // During a run: the in-game menu's failure hook stacks the failure screen and reports the level lost; its
    // next-level button closes it before the load opens the main menu over the next level; the pause menu's quit
    // quits, leaving the stack and the stopped time as they are.
    [Theory]
    [InlineData(RunHandler.GameMenuDieOp, "MainMenu GameMenu DieScreen", "DieScreen", 1, 1, false, "lost")]
    [InlineData(RunHandler.GameMenuNextLevel, "MainMenu MainMenu", "MainMenu", 2, 2, false, "")]
    [InlineData(RunHandler.PauseMenuQuit, "MainMenu GameMenu PauseMenu", "PauseMenu", 1, 1, true, "")]
    public void RunHandlers_LeaveTheStackSceneAndReportsAsTheySay(RunHandler handler, string stack, string visible, int scene, int level, bool quitting, string reports)
    {
        var completions = new List<string>();
        EventBus<Larkspan.Brisel.Common.Integrations.AnalyticsLevelCompletedEvent>.AddListener((_, e) => completions.Add(e.IsSuccess ? "won" : "lost"));
        StartRun();
        float timeScale = 1f;
        switch (handler)
        {
            case RunHandler.GameMenuDieOp: Menu<GameMenu>.Instance!.DieOp(); break;
            case RunHandler.GameMenuNextLevel: Menu<GameMenu>.Instance!.OnNextLevelPressed(); break;
            case RunHandler.PauseMenuQuit:
                Menu<GameMenu>.Instance!.OnPausePressed();
                timeScale = 0f;
                Menu<PauseMenu>.Instance!.OnQuitPressed();
                break;
        }
        _host.Step(2);

        Assert.Equal(stack, string.Join(" ", StackNames()));
        Assert.Equal([visible], VisibleMenus());
        Assert.Equal(scene, ActiveIndex);
        // The fallback of 1 covers the cases where no level has been stored.
        Assert.Equal(level, Engine.Store.GetInt(Constants.Settings.LevelIndex, 1));
        Assert.Equal(quitting, Engine.Application.IsQuitting);
        // Joining also checks the number of reports: a second loss would give "lost lost", and no
        // report gives an empty string.
        Assert.Equal(reports, string.Join(" ", completions));
        Assert.Equal(timeScale, Engine.Time.TimeScale);
    }

    [Fact]
    public void MainMenu_Play_StartsTheNextLevel_ThenShowsTheInGameMenuAfterTheDelay()
    {
        Menu<MainMenu>.Instance!.OnPlayPressed();
        Assert.Equal(2, Engine.Store.GetInt(Constants.Settings.LevelIndex));
        _host.Step(2);
        Assert.Equal(2, ActiveIndex);
        Assert.Equal(["MainMenu"], VisibleMenus());
        // The main menu is still up two frames after the press, so the switch must come within the
        // half second that follows.
        _host.RunFor(0.5f);
        Assert.Equal(["GameMenu"], VisibleMenus());
    }
}
