using Larkspan.Brisel.Common.EventBus;
using Platform;

namespace LevelManagement;

/// <summary>The win screen, opened by the finish. None of its handlers touch the time scale.</summary>
public sealed class WinScreen : Menu<WinScreen>
{
    // Referenced for the template's own animation; no handler uses it.
#pragma warning disable CS0169
    [DataField] private SceneObject? _winAnim;
#pragma warning restore CS0169

    /// <summary>Closes this screen, starts the next level, then tells the finish state that the player moved on.</summary>
    public void OnNextLevelPressed()
    {
        OnBackPressed();
        LevelLoader.LoadNextLevel(Engine);
        EventBus<NextLevelPressedEvent>.Emit(this, new NextLevelPressedEvent());
    }

    public void OnRestartPressed()
    {
        OnBackPressed();
        LevelLoader.ReloadLevel(Engine);
    }

    /// <summary>Goes to the first level; this screen stays on the stack under the main menu.</summary>
    public void OnMainMenuPressed()
    {
        LevelLoader.LoadMainMenuLevel(Engine);
        Menu<MainMenu>.Open();
    }
}
