namespace Larkspan.Game.Audio;

/// <summary>
/// What one piece of the game's music is made of: its tempo, key, the order of its sections (a letter each; a
/// lower-case letter plays that section's chords as a breakdown, with the drums and the lead resting), each
/// section's chords (the root's semitones above the key, one a bar; a root on the second, third or sixth degree is
/// minor) and which voices play. <see cref="MusicComposer"/> turns it into samples.
/// </summary>
internal sealed record MusicScore(
    float Bpm,
    float KeyHz,
    string Form,
    IReadOnlyDictionary<char, int[]> Chords,
    int Seed,
    MusicVoices Voices,
    float Volume = 1f)
{
    /// <summary>Bars a section lasts; a section's chords repeat over it.</summary>
    public const int BarsPerSection = 8;

    public float Beat => 60f / Bpm;
    public int Bars => Form.Length * BarsPerSection;
    public float Seconds => Bars * 4 * Beat;
}

/// <summary>The voices a piece plays.</summary>
[Flags]
internal enum MusicVoices
{
    None = 0,
    Pad = 1,
    Bass = 2,
    DrivingBass = 4,
    Lead = 8,
    Arpeggio = 16,
    Drums = 32,
    FourOnTheFloor = 64,
}
