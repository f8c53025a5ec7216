/*
 * Checks the menu stack that MenuManager keeps and the one registered instance per menu class
 * behind Menu<T>.Instance. xUnit builds the class anew for each test, so each starts from a
 * freshly started host with the main menu alone on the stack. Tests open menus through
 * Menu<T>.Open or the manager, then compare the stack, the menus that are switched on and the
 * captured warnings. Both the manager and the menus are reached through static properties, so a
 * test that destroys one of them changes what later lookups in that test return.
 */
using LevelManagement;
using Platform;
using Platform.Diagnostics;
using Xunit;

namespace Tests.Game;

public class MenuStackTests : IDisposable
{
    private readonly LevelFlowContent _content;
    private readonly global::Platform.Hosting.HeadlessHost _host;

    public MenuStackTests()
    {
        _content = new LevelFlowContent(levels: 2);
        _host = _content.Host();
        _host.Start();
    }

    /// <summary>
    /// The host goes first, since it runs on the content.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    private static MenuManager Manager => MenuManager.Instance!;

    /// <summary>
    /// The null-forgiving marks check nothing: if a menu has no instance, Active fails on the null
    /// entry, so use it only while all five exist.
    /// </summary>
    private static Menu[] AllMenus() =>
        [Menu<MainMenu>.Instance!, Menu<GameMenu>.Instance!, Menu<PauseMenu>.Instance!, Menu<WinScreen>.Instance!, Menu<DieScreen>.Instance!];

    /// <summary>
    /// Names come in the order of AllMenus, not in stack order, and a menu counts even if it was
    /// shown without the stack.
    /// </summary>
    private static string[] Active() => AllMenus().Where(m => m.SceneObject.ActiveSelf).Select(m => m.GetType().Name).ToArray();

    private string[] Warnings() => _host.Engine.Log.Capture.Messages(LogLevel.Warning).ToArray();

    [Fact]
    public void StartUp_CreatesEveryMenuOnce_AndStacksOnlyTheVisibleMainMenu()
    {
        Assert.All(AllMenus(), m => Assert.NotNull(m));
        Assert.Equal(new Menu[] { Menu<MainMenu>.Instance! }, Manager.Stack);
        Assert.Equal(["MainMenu"], Active());
        // The menus hang under one parent that survives loads with the manager.
        var parent = Menu<MainMenu>.Instance!.Transform.Parent!.SceneObject;
        Assert.Equal("Menus", parent.Name);
        Assert.Same(_host.Engine.Scenes.Persistent, parent.Scene);
        Assert.Same(_host.Engine.Scenes.Persistent, Manager.SceneObject.Scene);

        _host.Engine.Scenes.LoadScene(1);
        _host.Step();
        Assert.Equal(1, _host.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.All(AllMenus(), m => Assert.True(m.IsAlive()));
        Assert.Equal(["MainMenu"], Active());
    }

    /// <summary>
    /// Starts a second host while the one from the constructor still runs. The static properties
    /// must answer for the newer one, or the first host's main menu would be found here.
    /// </summary>
    [Fact]
    public void StartUp_WithoutMainMenuTemplate_CreatesTheOthersHidden_AndLeavesTheStackEmpty()
    {
        using var content = new LevelFlowContent(levels: 1, templates: ["GameMenu", "PauseMenu", "WinScreen", "DieScreen"]);
        using var host = content.Host();
        host.Start();
        Assert.Null(Menu<MainMenu>.Instance);
        Assert.Empty(MenuManager.Instance!.Stack);
        foreach (var m in new Menu[] { Menu<GameMenu>.Instance!, Menu<PauseMenu>.Instance!, Menu<WinScreen>.Instance!, Menu<DieScreen>.Instance! })
            Assert.False(m.SceneObject.ActiveSelf);
    }

    [Fact]
    public void OpenMenu_HidesEveryStackedMenu_NotOnlyTheTop()
    {
        Menu<GameMenu>.Open();
        // A menu shown directly (not through the stack) is still hidden by the next open.
        Menu<MainMenu>.Instance!.SceneObject.SetActive(true);
        Menu<PauseMenu>.Open();
        Assert.Equal(["PauseMenu"], Active());
        Assert.Equal(["MainMenu", "GameMenu", "PauseMenu"], Manager.Stack.Select(m => m.GetType().Name));

        // Closing removes the pause menu and shows only the new top; the main menu beneath stays
        // hidden.
        Manager.CloseMenu();
        Assert.Equal(["GameMenu"], Active());
    }

    /// <summary>
    /// Both entries are the same object, so closing must hide the removed entry before showing the
    /// new top; the other way round the menu would end up hidden.
    /// </summary>
    [Fact]
    public void OpeningTheTopAgain_PushesItTwice_AndOneCloseLeavesItShown()
    {
        Menu<MainMenu>.Open();
        Assert.Equal(2, Manager.Stack.Count);
        Assert.Same(Manager.Stack[0], Manager.Stack[1]);

        Manager.CloseMenu();
        Assert.Single(Manager.Stack);
        Assert.Equal(["MainMenu"], Active());
    }

    /// <summary>
    /// The main menu from start-up is the only entry, so the first close empties the stack without
    /// a warning and only the second has nothing to close.
    /// </summary>
    [Fact]
    public void CloseMenu_OnTheLastEntry_HidesIt_ThenWarnsOnTheEmptyStack()
    {
        Manager.CloseMenu();
        Assert.Empty(Manager.Stack);
        Assert.Empty(Active());
        Assert.Empty(Warnings());

        Manager.CloseMenu();
        Assert.Equal(["MENUMANAGER CloseMenu ERROR: No menus in stack!"], Warnings());
    }

    [Fact]
    public void OpenMenu_WithNoMenu_Warns_AndChangesNothing()
    {
        // The variable still holds a reference after the destruction, so the manager must
        // recognise a dead menu as well as a null one.
        var destroyed = Menu<WinScreen>.Instance!;
        destroyed.SceneObject.DestroyImmediate();
        Manager.OpenMenu(null);
        Manager.OpenMenu(destroyed);
        Assert.Equal(["MENUMANAGER OpenMenu ERROR: invalid menu", "MENUMANAGER OpenMenu ERROR: invalid menu"], Warnings());
        Assert.Single(Manager.Stack);
        Assert.True(Menu<MainMenu>.Instance!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Unlike OpenMenu(null), which warns, Open on a class without an instance must stay silent.
    /// </summary>
    [Fact]
    public void OpeningAMenuThatNoDataPlaced_DoesNothing_AndLogsNothing()
    {
        Menu<SettingsMenu>.Open();
        Menu<CreditsScreen>.Open();
        Assert.Single(Manager.Stack);
        Assert.DoesNotContain(_host.Engine.Log.Capture.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void SecondMenuOfAClass_RemovesItself_AndTheFirstStaysRegistered()
    {
        var first = Menu<PauseMenu>.Instance!;
        var copy = _host.Engine.Instantiate(first);
        // The original is hidden, so its copy is created at its first activation.
        copy.SceneObject.SetActive(true);
        // The frame lets the copy's removal finish before it is checked.
        _host.Step();
        Assert.False(copy.IsAlive());
        Assert.Same(first, Menu<PauseMenu>.Instance);
    }

    [Fact]
    public void SecondManager_InALaterScene_RemovesItself_AndLeavesManagerMenusAndStackAlone()
    {
        var manager = Manager;
        var menus = AllMenus();
        Menu<GameMenu>.Open();
        var stack = Manager.Stack.ToArray();

        // Loading the start-up scene again brings a second manager while the first survives in the
        // persistent scene. The newcomer must go without creating menus or resetting the stack.
        _host.Engine.Scenes.LoadScene(0);
        _host.Step(2);

        Assert.Same(manager, MenuManager.Instance);
        Assert.Equal(menus, AllMenus());
        Assert.Equal(stack, Manager.Stack);
        Assert.Single(_host.Engine.FindComponents<MenuManager>());
        Assert.Single(_host.Engine.FindComponents<GameMenu>());
    }

    [Fact]
    public void BackPressed_WithoutAManager_DoesNothing()
    {
        var game = Menu<GameMenu>.Instance!;
        // Opened while the manager still exists, so the menu is visible and any effect of the
        // later calls would show.
        Menu<GameMenu>.Open();
        Manager.SceneObject.DestroyImmediate();
        game.OnBackPressed();
        Menu<PauseMenu>.Open();
        Assert.True(game.SceneObject.ActiveSelf);
        Assert.False(Menu<PauseMenu>.Instance!.SceneObject.ActiveSelf);
    }
}
