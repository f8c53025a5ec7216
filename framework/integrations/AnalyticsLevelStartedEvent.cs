using Larkspan.Brisel.Common.Utility;

namespace Larkspan.Brisel.Common.Integrations;

/// <summary>A level has started (emitted at most once per loaded scene).</summary>
public readonly record struct AnalyticsLevelStartedEvent
{
    public AnalyticsLevelStartedEvent(int levelIndex, bool isRestart)
    {
        LevelName = Utils.GetLevelName(levelIndex);
        LevelIndex = levelIndex;
        IsRestart = isRestart;
    }

    /// <summary><see cref="Utils.GetLevelName"/> of <see cref="LevelIndex"/>.</summary>
    public string LevelName { get; }

    public int LevelIndex { get; }

    /// <summary>Started again after a failure or a restart request.</summary>
    public bool IsRestart { get; }
}
