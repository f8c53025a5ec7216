namespace Platform.Audio;

/// <summary>The named sounds a game can ask for, rendered on demand (only an output that will play them asks).</summary>
public interface ISoundBank
{
    /// <summary>Every name <see cref="Render"/> knows.</summary>
    IReadOnlyList<string> Names { get; }

    /// <summary>The samples of the named sound.</summary>
    SoundClip Render(string name);
}
