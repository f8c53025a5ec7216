using Platform;

namespace LevelManagement;

/// <summary>The pause menu, stacked over the in-game menu while game time stands still. Every handler but settings and quit restarts time.</summary>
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

    /// <summary>Opens the settings screen over the pause menu; its back button returns here, time still stopped.</summary>
    public void OnSettingsPressed() => Menu<SettingsMenu>.Open();

    public void OnQuitPressed() => Engine.Application.Quit();
}
