using Larkspan.Game;
using Platform;

namespace LevelManagement;

/// <summary>
/// The main menu, shown over every freshly loaded level until the player releases the pointer; that release
/// hides it (it stays on the stack) and opens the in-game menu. Its back button quits.
/// </summary>
public sealed class MainMenu : Menu<MainMenu>, IUpdatable
{
    [DataField] private float _playDelay = 0.5f;

    // First activation happens once per run: the menu lives for the whole run. The start call comes the frame
    // after creation, so the level that the start-up flow loads is the active scene by then.
    protected override void OnStart() => AnalyticsNotifier.Instance?.NotifyLevelStart(false);

    // Only a release whose press the menu saw, in the level now loaded, counts: the click that brings the menu up
    // (next level, main menu) ends with a release in the frame it appears, and a press made while the level was
    // still loading was not seen by the level's first state either, so it must not hide the menu over a level
    // that has not started.
    private Scene? _pressScene;

    protected override void OnEnable() => _pressScene = null;

    public void OnUpdate()
    {
        var engine = Engine;
        var input = engine.Input;
        if (input.PointerDown) _pressScene = engine.Scenes.ActiveScene;
        // A click on one of the menu's buttons (menu, credits) is not the tap that starts play.
        if (!input.PointerUp || _pressScene != engine.Scenes.ActiveScene || engine.UI.ReleaseEndedOnControl) return;
        SceneObject.SetActive(false);
        Menu<GameMenu>.Open();
    }

    public void OnPlayPressed() => StartRoutine(PlayRoutine());

    private IEnumerator<object?> PlayRoutine()
    {
        LevelLoader.LoadNextLevel(Engine);
        yield return Wait.Seconds(_playDelay);
        Menu<GameMenu>.Open();
    }

    /// <summary>Opens the pause menu: the settings button of this screen leads there.</summary>
    public void OnSettingsPressed() => Menu<PauseMenu>.Open();

    public void OnCreditsPressed() => Menu<CreditsScreen>.Open();

    public void OnShopPressed() => Menu<ShopScreen>.Open();

    /// <summary>Back on the main menu leaves the game.</summary>
    public override void OnBackPressed() => Engine.Application.Quit();
}
