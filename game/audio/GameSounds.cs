/*
 * Synthesizes the game's sound effects and music from code, looked up by name. Install runs before
 * the first scene, makes an instance the engine's sound bank and starts the menu music. Render
 * then turns a name into a clip: effects with a constant here have their recipe in its switch,
 * music goes to GameMusic, and other names are searched among the track object kinds. A name
 * listed without a recipe in one of those places makes Render throw.
 */
using Platform;
using Platform.Audio;
using static Larkspan.Game.Audio.SoundSynth;

namespace Larkspan.Game.Audio;

/// <summary>The names of the game's sounds and how each is made; rendered only when a device will play them.</summary>
public sealed class GameSounds : ISoundBank
{
    /// <summary>
    /// These constants serve both as entries of the name list and as cases in Render, so a new one
    /// has to be added to both.
    /// </summary>
    public const string FinishCross = "finish_cross";
    public const string BallFed = "ball_fed";
    public const string MeterGreen = "meter_green";
    public const string MeterBlue = "meter_blue";
    public const string MeterRed = "meter_red";
    public const string GoalBreak = "goal_break";
    public const string Win = "win";
    public const string Fail = "fail";
    public const string Button = "button";

    // The track objects' sounds are declared with their kinds.
    private static readonly string[] All =
        [.. TrackObjectKinds.All.Select(k => k.Sound.Name), FinishCross, BallFed, MeterGreen, MeterBlue, MeterRed, GoalBreak, Win, Fail, Button];

    public IReadOnlyList<string> Names => All;

    public IReadOnlyList<string> MusicNames => GameMusic.Pieces;

    /// <summary>Hands the engine the game's sounds, a click for every button the player presses, and the menus' music.</summary>
    [RunBeforeFirstScene]
    public static void Install(Engine engine)
    {
        var audio = engine.Audio;
        // The bank goes in first because the calls below ask for sounds by name, and the stored
        // sound and volume settings are applied before the music is requested.
        audio.Bank = new GameSounds();
        engine.UI.ButtonClicked += _ => audio.Play(Button);
        SoundSetting.Apply(engine);
        VolumeSetting.Apply(engine);
        audio.PlayMusic(GameMusic.Menu);
    }

    /// <summary>
    /// The constants are matched before the track objects, so a kind whose sound reused one of
    /// these names would get the recipe here instead of its own.
    /// </summary>
    public SoundClip Render(string name) => new(name switch
    {
        FinishCross => Arpeggio(0.1f, 0.4f, Wave.Bell, 523.25f, 659.25f, 783.99f, 1046.5f),
        BallFed => new SoundSynth(0.14f).Tone(0f, 0.12f, 500f, 900f, 0.4f, Wave.Sine, decay: 16f).Samples,
        MeterGreen => Chord(0.7f, 0.3f, 523.25f, 659.25f, 783.99f, 1046.5f),
        MeterBlue => Chord(0.5f, 0.3f, 440f, 554.37f),
        MeterRed => new SoundSynth(0.45f).Tone(0f, 0.2f, 233f, 220f, 0.35f, Wave.Triangle, decay: 5f).Tone(0.2f, 0.25f, 196f, 185f, 0.35f, Wave.Triangle, decay: 6f).Samples,
        GoalBreak => new SoundSynth(0.5f).Noise(0f, 0.5f, 0.6f, 0.2f, 7f).Tone(0f, 0.25f, 180f, 70f, 0.4f, decay: 10f).Samples,
        Win => Arpeggio(0.12f, 0.7f, Wave.Bell, 523.25f, 659.25f, 783.99f, 1046.5f, 1318.5f, 1568f),
        Fail => Arpeggio(0.22f, 0.5f, Wave.Triangle, 392f, 349.23f, 293.66f, 261.63f),
        Button => new SoundSynth(0.06f).Tone(0f, 0.05f, 1000f, 700f, 0.3f, Wave.Triangle, decay: 40f).Samples,
        GameMusic.Menu or GameMusic.Run or GameMusic.Finish => GameMusic.Render(name),
        _ => TrackObjectSound(name)?.Render() ?? throw new ArgumentException($"There is no sound named '{name}'.", nameof(name)),
    }, SampleRate);

    private static float[] Arpeggio(float step, float ring, Wave wave, params float[] notes)
    {
        // The last note starts at step * (count - 1) and needs its full ring after that: four
        // notes with step 0.1 and ring 0.4 give a length of 0.7. When ring exceeds step,
        // neighbouring notes overlap.
        var synth = new SoundSynth(step * (notes.Length - 1) + ring);
        for (int i = 0; i < notes.Length; i++) synth.Tone(step * i, ring, notes[i], notes[i], 0.28f, wave, decay: 6f);
        return synth.Samples;
    }

    private static float[] Chord(float length, float volume, params float[] notes)
    {
        var synth = new SoundSynth(length);
        // Dividing by the note count keeps the summed level independent of the chord's size: at
        // volume 0.3, four notes get 0.15 and two get 0.3, a total of 0.6 either way.
        foreach (var note in notes) synth.Tone(0f, length, note, note, volume / notes.Length * 2f, Wave.Bell, decay: 5f);
        return synth.Samples;
    }

    private static TrackObjectSound? TrackObjectSound(string name)
    {
        // The first kind with a matching sound name wins; null tells Render that the name is
        // unknown.
        foreach (var kind in TrackObjectKinds.All)
            if (kind.Sound.Name == name) return kind.Sound;
        return null;
    }
}
