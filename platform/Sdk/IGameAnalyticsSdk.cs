namespace Platform.Sdk;

/// <summary>
/// What the game asks of the GameAnalytics service: initialise from the settings object in the scene, then send
/// progression events. A real binding replaces <see cref="LocalGameAnalytics"/> through <see cref="Sdks.GameAnalytics"/> of its engine.
/// Calls report nothing back and never throw into game code.
/// </summary>
public interface IGameAnalyticsSdk
{
    bool IsInitialized { get; }

    /// <summary>Initialises from the <see cref="GameAnalyticsSettings"/> component found among the loaded scenes.</summary>
    void Initialize();

    /// <summary>A progression event without a score (a start).</summary>
    void AddProgressionEvent(ProgressionStatus status, string progression01);

    /// <summary>A progression event with a score (a completion or a failure).</summary>
    void AddProgressionEvent(ProgressionStatus status, string progression01, int score);
}
