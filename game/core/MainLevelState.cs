using Larkspan.Game.Audio;
using LevelManagement;
using Platform;

namespace Larkspan.Game.Core;

/// <summary>
/// The first state of a level: shows the start-of-level interface, hides the finish's power meter and giant friend,
/// and moves on when the player releases the first touch (a press alone does nothing).
/// </summary>
public class MainLevelState : GameState, IUpdatable
{
    // The flag lives with the running engine, so each engine (a test's, a tool's) has its own.
    private sealed class Shown
    {
        public bool mainLevel;
    }

    /// <summary>Set while a main-level state of the running engine is showing its canvas; shared by all its code.</summary>
    public static bool mainLevel
    {
        get => Engine.Current.Services.Get<Shown>().mainLevel;
        set => Engine.Current.Services.Get<Shown>().mainLevel = value;
    }

    public SceneObject? mainLevelCanvas;
    public SceneObject? PowerMeter;
    public SceneObject? GiantFriend;

    // Only a release whose press this state saw starts the run: a pointer held through a reload (steering, then R)
    // is released under the main menu, which ignores it for the same reason, and the run must not start beneath it.
    private bool _pressSeen;

    protected override void OnEnable()
    {
        _pressSeen = false;
        var shown = Engine.Services.Get<Shown>();
        if (shown.mainLevel)
        {
            _controller!.CurrentStateFinished();
            return;
        }
        mainLevelCanvas!.SetActive(true);
        shown.mainLevel = true;
        Engine.Audio.PlayMusic(GameMusic.Menu);
        PowerMeter!.SetActive(false);
        GiantFriend!.SetActive(false);
    }

    public void OnUpdate()
    {
        // A click on a menu button (credits, the pause menu) is not the first touch of the level, nor is a touch
        // anywhere while one of those screens is open over the main menu: the run would start unseen beneath it.
        var engine = Engine;
        if (ScreenOverMainMenu())
        {
            // A press from before the screen opened (the click that opened it) is forgotten with it.
            _pressSeen = false;
            return;
        }
        if (engine.Input.PointerDown) _pressSeen = true;
        if (engine.Input.PointerUp && _pressSeen && !engine.UI.ReleaseEndedOnControl) _controller!.CurrentStateFinished();
    }

    // The in-game menu is what the main menu opens on the release that starts the level, possibly earlier in the
    // same frame, so it does not count as a screen over the main menu.
    private static bool ScreenOverMainMenu() => MenuManager.Instance?.Top is { } top && top is not (MainMenu or GameMenu);

    protected override void OnDisable()
    {
        Engine.Services.Get<Shown>().mainLevel = false;
        if (mainLevelCanvas.IsAlive()) mainLevelCanvas.SetActive(false);
    }

    protected void PauseGame() { }

    protected void ResumeGame() { }
}
