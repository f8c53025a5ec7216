using Platform;
using Platform.Audio;

namespace Larkspan.Game.Audio;

/// <summary>
/// The player's three volumes, each a float in [0, 1] under its own store key (full, the default, when absent),
/// applied to the engine's audio. The "Sound" switch stays apart: it mutes without losing the volumes.
/// </summary>
public static class VolumeSetting
{
    public static readonly AudioChannel[] Channels = [AudioChannel.Master, AudioChannel.Effects, AudioChannel.Music];

    public static string KeyOf(AudioChannel channel) => channel switch
    {
        AudioChannel.Master => global::Constants.Settings.MasterVolume,
        AudioChannel.Effects => global::Constants.Settings.EffectsVolume,
        _ => global::Constants.Settings.MusicVolume,
    };

    /// <summary>The stored volume; a value out of range (an edited store) is brought into it.</summary>
    public static float Get(Engine engine, AudioChannel channel)
    {
        float v = engine.Store.GetFloat(KeyOf(channel), global::Constants.Settings.DefaultVolume);
        return float.IsNaN(v) ? global::Constants.Settings.DefaultVolume : Math.Clamp(v, 0f, 1f);
    }

    /// <summary>Makes the audio follow the stored volumes.</summary>
    public static void Apply(Engine engine)
    {
        foreach (var channel in Channels) engine.Audio.SetVolume(channel, Get(engine, channel));
    }

    /// <summary>Stores and applies one volume.</summary>
    public static void Set(Engine engine, AudioChannel channel, float volume)
    {
        float v = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        engine.Store.SetFloat(KeyOf(channel), v);
        engine.Audio.SetVolume(channel, v);
    }
}
