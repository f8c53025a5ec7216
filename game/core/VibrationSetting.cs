using Platform;

namespace Larkspan.Game.Core;

/// <summary>The player's vibration switch: the store key "Vibration" (1 on, the default; 0 off), for a gamepad that can rumble.</summary>
public static class VibrationSetting
{
    private const float HitStrength = 0.6f;
    private const float HitSeconds = 0.15f;

    public static bool IsOn(Engine engine) => engine.Store.GetInt(global::Constants.Settings.Vibration, global::Constants.Settings.DefaultVibration) != 0;

    public static void Set(Engine engine, bool on) => engine.Store.SetInt(global::Constants.Settings.Vibration, on ? 1 : 0);

    /// <summary>A short rumble for a member lost, when the switch is on and the pad can rumble.</summary>
    public static void Hit(Engine engine)
    {
        if (engine.Input.CanRumble && IsOn(engine)) engine.Input.Rumble(HitStrength, HitSeconds);
    }
}
