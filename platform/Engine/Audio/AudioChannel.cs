namespace Platform.Audio;

/// <summary>A volume the player sets: everything, the one-shot effects, or the music.</summary>
public enum AudioChannel
{
    Master,
    Effects,
    Music,
}
