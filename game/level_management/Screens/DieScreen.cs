using Larkspan.Game;
using Platform;

namespace LevelManagement;

/// <summary>The failure screen, opened when the run loses its last member.</summary>
public sealed class DieScreen : Menu<DieScreen>
{
    /// <summary>Reloads the failed level on the global host (the routine outlives the scene it replaces).</summary>
    public void OnRestartPressed() => GlobalRoutineHost.Instance?.StartRoutine(RestartRoutine());

    // Reloads by build index without the level loader: no index check, no main menu before the load.
    private IEnumerator<object?> RestartRoutine()
    {
        var engine = Engine;
        engine.Time.TimeScale = 1f;
        var load = engine.Scenes.LoadSceneAsync(engine.Scenes.ActiveScene.BuildIndex);
        yield return load;
        if (load.Error is not null)
        {
            LevelFailedScreen.Show(engine);
            yield break;
        }
        AnalyticsNotifier.Instance?.NotifyLevelStart(true);
        OnBackPressed();
        Menu<MainMenu>.Open();
    }
}
