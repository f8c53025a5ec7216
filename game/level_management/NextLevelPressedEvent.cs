namespace LevelManagement;

/// <summary>Emitted by the win screen's next-level button once the next load has started; the finish state hears it.</summary>
public readonly record struct NextLevelPressedEvent;
