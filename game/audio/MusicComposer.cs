using static Larkspan.Game.Audio.SoundSynth;

namespace Larkspan.Game.Audio;

/// <summary>
/// Writes a <see cref="MusicScore"/> out as samples. The tune of each section is drawn from the score's seed, so a
/// section that comes back plays its tune again (its last two bars varied each time), and a piece is long enough
/// that its loop is not heard within a level. Every note ends before the piece does, so the loop joins without a click.
/// </summary>
internal static class MusicComposer
{
    // The major pentatonic scale, two octaves from the key: a tune drawn from it never clashes with the chords.
    private static readonly int[] Pentatonic = [0, 2, 4, 7, 9, 12, 14, 16, 19, 21, 24];

    public static float[] Compose(MusicScore score)
    {
        var synth = new SoundSynth(score.Seconds);
        float end = score.Seconds - 0.02f;
        var seen = new Dictionary<char, int>();
        for (int section = 0; section < score.Form.Length; section++)
        {
            char name = score.Form[section];
            char key = char.ToUpperInvariant(name);
            bool breakdown = char.IsLower(name);
            int time = seen.TryGetValue(key, out int n) ? n + 1 : 0;
            seen[key] = time;
            var chords = score.Chords[key];
            for (int bar = 0; bar < MusicScore.BarsPerSection; bar++)
            {
                int root = chords[bar % chords.Length];
                float at = (section * MusicScore.BarsPerSection + bar) * 4 * score.Beat;
                bool last = section == score.Form.Length - 1 && bar == MusicScore.BarsPerSection - 1;
                var voices = breakdown ? score.Voices & (MusicVoices.Pad | MusicVoices.Arpeggio | MusicVoices.Bass) | MusicVoices.Arpeggio : score.Voices;
                Bar(synth, score, voices, at, root, last, end);
                if (!breakdown && voices.HasFlag(MusicVoices.Lead))
                {
                    // The seed is the section's and the bar's: a returning section sings its tune again, and only
                    // its closing bars change from one time to the next.
                    int variation = bar >= MusicScore.BarsPerSection - 2 ? time : 0;
                    Lead(synth, score, at, root, new Random(score.Seed * 7919 + key * 131 + bar * 17 + variation * 3), end);
                }
            }
        }
        Normalise(synth.Samples, 0.14f * score.Volume, 0.9f);
        return synth.Samples;
    }

    private static void Bar(SoundSynth synth, MusicScore score, MusicVoices voices, float at, int root, bool last, float end)
    {
        float beat = score.Beat, key = score.KeyHz;
        int[] triad = Triad(root);
        if (voices.HasFlag(MusicVoices.Pad))
        {
            float hold = last ? 4 * beat - 0.05f : 4 * beat * 1.02f;
            foreach (int t in triad) Note(synth, at, hold, key / 2 * Semis(t), 0.05f, Wave.Triangle, end, attack: 0.25f, decay: 0.5f);
        }
        if (voices.HasFlag(MusicVoices.DrivingBass))
        {
            for (int e = 0; e < 8; e++)
                Note(synth, at + e * beat / 2, beat * 0.45f, key / 4 * Semis(root + (e % 2 == 1 ? 12 : 0)), 0.16f, Wave.Triangle, end, decay: 6f);
        }
        else if (voices.HasFlag(MusicVoices.Bass))
        {
            Note(synth, at, beat * 1.9f, key / 4 * Semis(root), 0.2f, Wave.Triangle, end, attack: 0.01f, decay: 1.5f);
            Note(synth, at + 2 * beat, beat * 1.9f, key / 4 * Semis(root + (last ? 0 : 7)), 0.16f, Wave.Triangle, end, attack: 0.01f, decay: 1.5f);
        }
        if (voices.HasFlag(MusicVoices.Arpeggio))
        {
            int[] order = [0, 1, 2, 1];
            for (int s = 0; s < 16; s++)
                Note(synth, at + s * beat / 4, beat * 0.3f, key * Semis(triad[order[s % 4]] + (s >= 8 ? 12 : 0)), 0.05f, Wave.Sine, end, decay: 12f);
        }
        if (voices.HasFlag(MusicVoices.Drums) && !last) Drums(synth, score, voices, at, end);
    }

    private static void Drums(SoundSynth synth, MusicScore score, MusicVoices voices, float at, float end)
    {
        float beat = score.Beat;
        for (int b = 0; b < 4; b++)
        {
            float t = at + b * beat;
            if (b % 2 == 0 || voices.HasFlag(MusicVoices.FourOnTheFloor))
                if (t + 0.2f < end) synth.Tone(t, 0.2f, 150f, 45f, 0.35f, Wave.Sine, attack: 0.002f, decay: 16f);
            if (b % 2 == 1 && t + 0.16f < end)
            {
                synth.Noise(t, 0.16f, 0.16f, 0.35f, 18f);
                synth.Tone(t, 0.08f, 220f, 180f, 0.08f, Wave.Triangle, decay: 30f);
            }
            float off = t + beat / 2;
            if (off + 0.04f < end) synth.Noise(off, 0.04f, 0.05f, 0f, 70f);
        }
    }

    // Eighth notes on the pentatonic scale: a walk of small steps that lands on a chord tone on the strong beats,
    // rests now and then, and holds a note where the next eighth rests.
    private static void Lead(SoundSynth synth, MusicScore score, float at, int root, Random random, float end)
    {
        float eighth = score.Beat / 2;
        int[] triad = Triad(root);
        int degree = random.Next(2, 7);
        bool[] rest = new bool[8];
        for (int e = 1; e < 8; e++) rest[e] = random.NextDouble() < (e % 2 == 1 ? 0.35 : 0.15);
        for (int e = 0; e < 8; e++)
        {
            if (rest[e]) continue;
            degree = Math.Clamp(degree + random.Next(-2, 3), 0, Pentatonic.Length - 1);
            if (e % 4 == 0) degree = NearestChordTone(degree, triad);
            int length = e + 1 < 8 && rest[e + 1] ? 2 : 1;
            Note(synth, at + e * eighth, eighth * length * 0.95f, score.KeyHz * Semis(Pentatonic[degree]), 0.09f, Wave.Bell, end, decay: 4f);
        }
    }

    private static int NearestChordTone(int degree, int[] triad)
    {
        int best = degree, distance = int.MaxValue;
        for (int d = 0; d < Pentatonic.Length; d++)
        {
            int pitch = Pentatonic[d] % 12;
            if (Array.IndexOf(triad, pitch) < 0 && Array.IndexOf(triad, pitch + 12) < 0) continue;
            if (Math.Abs(d - degree) < distance) (best, distance) = (d, Math.Abs(d - degree));
        }
        return best;
    }

    private static int[] Triad(int root)
    {
        int r = ((root % 12) + 12) % 12;
        bool minor = r is 2 or 4 or 9;
        return [r, r + (minor ? 3 : 4), r + 7];
    }

    private static float Semis(int semitones) => MathF.Pow(2f, semitones / 12f);

    // A note cut by the piece's end would click when the loop starts again, so it is shortened to end in time.
    private static void Note(SoundSynth synth, float at, float length, float hz, float volume, Wave wave, float end, float attack = 0.005f, float decay = 4f)
    {
        length = MathF.Min(length, end - at);
        if (length > 0.02f) synth.Tone(at, length, hz, hz, volume, wave, attack, decay);
    }

    // To one loudness (the root mean square), so no piece sounds quieter than the next, as far as the peak allows.
    private static void Normalise(float[] samples, float loudness, float peak)
    {
        float max = 0f;
        double sum = 0;
        foreach (float s in samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
            sum += s * s;
        }
        if (max <= 0f) return;
        float rms = (float)Math.Sqrt(sum / samples.Length);
        float gain = MathF.Min(loudness / rms, peak / max);
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }
}
