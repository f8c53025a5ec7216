namespace Platform.Audio;

/// <summary>A device that plays the sounds of a <see cref="ISoundBank"/> by name; attached by a host that has one.</summary>
public interface IAudioOutput
{
    /// <summary>Plays an effect once; an unknown name is ignored.</summary>
    void Play(string name);

    /// <summary>Loops the named track, cross-fading from the one playing, or fades the music out for null.</summary>
    void SetMusic(string? name);

    /// <summary>Mutes or unmutes everything; the music keeps its place.</summary>
    void SetEnabled(bool enabled);

    /// <summary>Sets one channel's volume, in [0, 1]; effects and music are heard at their own volume times the master's.</summary>
    void SetVolume(AudioChannel channel, float volume);
}
