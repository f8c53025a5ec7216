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

    protected override void OnEnable()
    {
        if (mainLevel)
        {
            _controller!.CurrentStateFinished();
            return;
        }
        mainLevelCanvas!.SetActive(true);
        mainLevel = true;
        PowerMeter!.SetActive(false);
        GiantFriend!.SetActive(false);
    }

    public void OnUpdate()
    {
        // A click on a menu button (credits, the pause menu) is not the first touch of the level.
        var engine = Engine.Current;
        if (engine.Input.PointerUp && !engine.UI.ReleaseEndedOnControl) _controller!.CurrentStateFinished();
    }

    protected override void OnDisable()
    {
        mainLevel = false;
        if (mainLevelCanvas.IsAlive()) mainLevelCanvas.SetActive(false);
    }

    protected void PauseGame() { }

    protected void ResumeGame() { }
}
