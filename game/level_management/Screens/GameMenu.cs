using Larkspan.Game;
using Platform;
using Platform.UI;

namespace LevelManagement;

/// <summary>The in-game menu, shown during the run: pause, restart, and two hints that fade once the run is under way.</summary>
public sealed class GameMenu : Menu<GameMenu>
{
    [DataField] private SceneObject? _pinktext;
    [DataField] private SceneObject? _bluetext;

    // Hosts the fade; any live component will do, so the fade does not depend on this menu staying visible.
    private Component? _mb;

    private const float HintSeconds = 4f;
    private const float FadeSeconds = 2f;

    protected override void OnStart()
    {
        _mb = Engine.FindComponent<Component>();
        _mb?.StartRoutine(DestroyText());
    }

    private IEnumerator<object?> DestroyText()
    {
        yield return Wait.Seconds(HintSeconds);
        // Both fades run together; the objects stay active, fully transparent. A menu without hints fades nothing.
        FadeOut(_pinktext);
        FadeOut(_bluetext);
    }

    private void FadeOut(SceneObject? hint)
    {
        if (hint.IsAlive() && hint.GetComponent<Text>() is { } text) Engine.Tweens.Fade(text, 0f, FadeSeconds);
    }

    public void OnPausePressed()
    {
        Engine.Time.TimeScale = 0f;
        Menu<PauseMenu>.Open();
    }

    public void OnRestartPressed() => RestartLevelAtOnce();

    public void OnNextLevelPressed()
    {
        OnBackPressed();
        LevelLoader.LoadNextLevel(Engine);
    }

    /// <summary>Opens the failure screen and reports the level lost; for a button or an animation event.</summary>
    public void DieOp()
    {
        Menu<DieScreen>.Open();
        AnalyticsNotifier.Instance?.NotifyLevelComplete(false);
    }
}
