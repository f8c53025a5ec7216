namespace Platform.Audio;

/// <summary>The named sounds a game can ask for, rendered on demand (only an output that will play them asks).</summary>
public interface ISoundBank
{
    /// <summary>Every effect <see cref="Render"/> knows.</summary>
    IReadOnlyList<string> Names { get; }

    /// <summary>
    /// The music tracks <see cref="Render"/> knows, in the order an output should make them (the first needed first).
    /// They are long, so an output streams them rather than holding them as effects.
    /// </summary>
    IReadOnlyList<string> MusicNames => [];

    /// <summary>The samples of the named sound or music track.</summary>
    SoundClip Render(string name);
}
