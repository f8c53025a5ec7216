using Larkspan.Brisel.Common.Utility;

namespace Larkspan.Brisel.Common.Integrations;

/// <summary>A level has ended, won or failed (emitted at most once per loaded scene).</summary>
public readonly record struct AnalyticsLevelCompletedEvent
{
    public AnalyticsLevelCompletedEvent(int levelIndex, bool isSuccess, int score)
    {
        LevelName = Utils.GetLevelName(levelIndex);
        LevelIndex = levelIndex;
        IsSuccess = isSuccess;
        Score = score;
    }

    /// <summary><see cref="Utils.GetLevelName"/> of <see cref="LevelIndex"/>.</summary>
    public string LevelName { get; }

    public int LevelIndex { get; }

    /// <summary>True for a won level, false for a failed one.</summary>
    public bool IsSuccess { get; }

    public int Score { get; }
}
