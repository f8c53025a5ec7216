using Larkspan.Brisel.Common.EventBus;
using Larkspan.Brisel.Common.Integrations;
using Larkspan.Brisel.Common.Utility;
using Platform;

namespace Larkspan.Game;

/// <summary>
/// The scene's one way of reporting a level start and a level end: each leaves the event bus at most once per loaded
/// scene, however many code paths ask. The guards live on this scene singleton, so loading any scene (the same
/// level included) starts with a fresh notifier and both may be reported again.
/// </summary>
public sealed class AnalyticsNotifier : SceneSingleton<AnalyticsNotifier>
{
    private bool _didNotifyStart;
    private bool _didNotifyComplete;

    /// <summary>Emits <see cref="AnalyticsLevelStartedEvent"/> for the active scene, the first time only.</summary>
    public void NotifyLevelStart(bool isRestart)
    {
        if (_didNotifyStart) return;
        // Set before the emit: a listener that calls back in while the event is delivered is ignored.
        _didNotifyStart = true;
        var e = new AnalyticsLevelStartedEvent(CurrentLevelIndex(), isRestart);
        EventBus<AnalyticsLevelStartedEvent>.Emit(this, e);
    }

    /// <summary>Emits <see cref="AnalyticsLevelCompletedEvent"/> (score 0) for the active scene, the first time only.</summary>
    public void NotifyLevelComplete(bool isSuccess)
    {
        if (_didNotifyComplete) return;
        _didNotifyComplete = true;
        var e = new AnalyticsLevelCompletedEvent(CurrentLevelIndex(), isSuccess, 0);
        EventBus<AnalyticsLevelCompletedEvent>.Emit(this, e);
    }

    // Derived from the scene, not the stored level number: build index 1 is level 0.
    private int CurrentLevelIndex() => Engine.Scenes.ActiveScene.BuildIndex - 1;
}
