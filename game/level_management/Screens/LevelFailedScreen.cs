using Platform;

namespace LevelManagement;

/// <summary>
/// Shown when a level could not be loaded (a file of it is missing or broken): the scene behind it is the one that
/// stayed, so the only way on is back to the main menu. Back does the same.
/// </summary>
public sealed class LevelFailedScreen : Menu<LevelFailedScreen>
{
    /// <summary>Opens the screen over whatever is shown; the log has said why the level failed.</summary>
    public static void Show(Engine engine)
    {
        engine.Time.TimeScale = 1f;
        Open();
    }

    public void OnMainMenuPressed()
    {
        base.OnBackPressed();
        LevelLoader.LoadMainMenuLevel(Engine);
    }

    public override void OnBackPressed() => OnMainMenuPressed();
}
