using Platform;

namespace Larkspan.Game.Audio;

/// <summary>The player's sound switch: the store key "Sound" (1 on, the default; 0 off) applied to the engine's audio.</summary>
public static class SoundSetting
{
    public static bool IsOn(Engine engine) => engine.Store.GetInt(global::Constants.Settings.Sound, global::Constants.Settings.DefaultSound) != 0;

    /// <summary>Makes the audio follow the stored setting.</summary>
    public static void Apply(Engine engine) => engine.Audio.Enabled = IsOn(engine);

    /// <summary>Stores and applies the setting.</summary>
    public static void Set(Engine engine, bool on)
    {
        engine.Store.SetInt(global::Constants.Settings.Sound, on ? 1 : 0);
        engine.Audio.Enabled = on;
    }

    public static void Toggle(Engine engine) => Set(engine, !IsOn(engine));
}
