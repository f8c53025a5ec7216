using Larkspan.Game.Audio;
using Platform;

namespace Larkspan.Game.Core;

/// <summary>
/// The first state of a level: shows the start-of-level interface, hides the finish's power meter and giant friend,
/// and moves on when the player releases the first touch (a press alone does nothing).
/// </summary>
public class MainLevelState : GameState, IUpdatable
{
    /// <summary>Set while a main-level state is showing its canvas; shared by the whole process.</summary>
    public static bool mainLevel;

    public SceneObject? mainLevelCanvas;
    public SceneObject? PowerMeter;
    public SceneObject? GiantFriend;

    static MainLevelState() => StaticState.Register(static () => mainLevel = false);

    // Only a release whose press this state saw starts the run: a pointer held through a reload (steering, then R)
    // is released under the main menu, which ignores it for the same reason, and the run must not start beneath it.
    private bool _pressSeen;

    protected override void OnEnable()
    {
        _pressSeen = false;
        if (mainLevel)
        {
            _controller!.CurrentStateFinished();
            return;
        }
        mainLevelCanvas!.SetActive(true);
        mainLevel = true;
        Engine.Audio.PlayMusic(GameMusic.Menu);
        PowerMeter!.SetActive(false);
        GiantFriend!.SetActive(false);
    }

    public void OnUpdate()
    {
        // A click on a menu button (credits, the pause menu) is not the first touch of the level.
        var engine = Engine;
        if (engine.Input.PointerDown) _pressSeen = true;
        if (engine.Input.PointerUp && _pressSeen && !engine.UI.ReleaseEndedOnControl) _controller!.CurrentStateFinished();
    }

    protected override void OnDisable()
    {
        mainLevel = false;
        if (mainLevelCanvas.IsAlive()) mainLevelCanvas.SetActive(false);
    }

    protected void PauseGame() { }

    protected void ResumeGame() { }
}
