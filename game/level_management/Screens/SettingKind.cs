namespace LevelManagement;

/// <summary>Which of the player's stored switches a <see cref="SettingSwitch"/> shows.</summary>
public enum SettingKind { Sound, Vibration }
