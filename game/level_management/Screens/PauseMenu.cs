using Platform;

namespace LevelManagement;

/// <summary>The pause menu, stacked over the in-game menu while game time stands still. Every handler but quit restarts time.</summary>
public sealed class PauseMenu : Menu<PauseMenu>
{
    public void OnResumePressed()
    {
        Engine.Time.TimeScale = 1f;
        OnBackPressed();
    }

    public void OnRestartPressed() => RestartLevelAtOnce();

    public void OnMainMenuPressed()
    {
        Engine.Time.TimeScale = 1f;
        LevelLoader.LoadMainMenuLevel(Engine);
        Menu<MainMenu>.Open();
    }

    public void OnQuitPressed() => Engine.Application.Quit();
}
