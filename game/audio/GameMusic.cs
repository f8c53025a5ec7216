namespace Larkspan.Game.Audio;

/// <summary>
/// The game's three pieces of music and what each is written as: a calm one under the menus, a driving one under
/// the run, a bright one under the finish and the win. Each lasts over a minute, longer than the music of one
/// stretch of a level, so its loop is not noticed.
/// </summary>
public static class GameMusic
{
    public const string Menu = "music_menu";
    public const string Run = "music_run";
    public const string Finish = "music_finish";

    /// <summary>In the order they are first needed: the menu's is made first, so the first screen has music soonest.</summary>
    public static readonly IReadOnlyList<string> Pieces = [Menu, Run, Finish];

    internal static MusicScore Score(string name) => name switch
    {
        Menu => new(Bpm: 96f, KeyHz: 440f, Form: "ABaB", Seed: 11, Volume: 0.85f,
            Chords: new Dictionary<char, int[]> { ['A'] = [0, 9, 5, 7], ['B'] = [5, 7, 4, 9, 2, 7, 0, 0] },
            Voices: MusicVoices.Pad | MusicVoices.Bass | MusicVoices.Lead),
        Run => new(Bpm: 128f, KeyHz: 587.33f, Form: "AABbAB", Seed: 23,
            Chords: new Dictionary<char, int[]> { ['A'] = [9, 5, 0, 7], ['B'] = [5, 7, 9, 9, 5, 7, 0, 7] },
            Voices: MusicVoices.Pad | MusicVoices.DrivingBass | MusicVoices.Lead | MusicVoices.Drums | MusicVoices.FourOnTheFloor),
        Finish => new(Bpm: 108f, KeyHz: 523.25f, Form: "ABAB", Seed: 37,
            Chords: new Dictionary<char, int[]> { ['A'] = [0, 7, 9, 5], ['B'] = [5, 0, 7, 0, 5, 7, 0, 0] },
            Voices: MusicVoices.Pad | MusicVoices.Bass | MusicVoices.Lead | MusicVoices.Arpeggio | MusicVoices.Drums),
        _ => throw new ArgumentException($"There is no piece of music named '{name}'.", nameof(name)),
    };

    internal static float[] Render(string name) => MusicComposer.Compose(Score(name));
}
