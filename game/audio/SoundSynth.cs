namespace Larkspan.Game.Audio;

/// <summary>
/// A tiny additive synthesiser: writes enveloped tones and noise into a sample buffer. The game's sounds are built
/// from it at start-up, so no recorded asset ships with the game.
/// </summary>
internal sealed class SoundSynth
{
    public const int SampleRate = 22050;

    private readonly float[] _samples;
    private uint _noise = 0x9E3779B9u;

    public SoundSynth(float seconds) => _samples = new float[(int)(seconds * SampleRate)];

    public float[] Samples => _samples;

    /// <summary>A tone from <paramref name="start"/> for <paramref name="length"/> seconds, its pitch gliding from <paramref name="from"/> to <paramref name="to"/> Hz.</summary>
    public SoundSynth Tone(float start, float length, float from, float to, float volume, Wave wave = Wave.Sine, float attack = 0.005f, float decay = 4f)
    {
        int first = (int)(start * SampleRate), count = (int)(length * SampleRate);
        double phase = 0;
        for (int i = 0; i < count && first + i < _samples.Length; i++)
        {
            float t = (float)i / SampleRate, k = (float)i / count;
            double freq = from + (to - from) * k;
            phase += freq / SampleRate;
            float p = (float)(phase - Math.Floor(phase));
            float v = wave switch
            {
                Wave.Square => p < 0.5f ? 0.6f : -0.6f,
                Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                // A sine with its second and third partials reads as a soft bell or pluck rather than a test tone.
                Wave.Bell => 0.7f * MathF.Sin(2 * MathF.PI * p) + 0.2f * MathF.Sin(4 * MathF.PI * p) + 0.1f * MathF.Sin(6 * MathF.PI * p),
                _ => MathF.Sin(2 * MathF.PI * p),
            };
            _samples[first + i] += v * volume * Envelope(t, length, attack, decay);
        }
        return this;
    }

    /// <summary>White noise, smoothed by <paramref name="smoothing"/> (0 bright, near 1 dull), with the same envelope as a tone.</summary>
    public SoundSynth Noise(float start, float length, float volume, float smoothing = 0.5f, float decay = 6f)
    {
        int first = (int)(start * SampleRate), count = (int)(length * SampleRate);
        float last = 0f;
        for (int i = 0; i < count && first + i < _samples.Length; i++)
        {
            _noise = _noise * 1664525u + 1013904223u;
            float white = (_noise >> 8) / (float)(1 << 24) * 2f - 1f;
            last = last * smoothing + white * (1f - smoothing);
            _samples[first + i] += last * volume * Envelope((float)i / SampleRate, length, 0.002f, decay);
        }
        return this;
    }

    // A quick attack, an exponential fall, and a short fade at the end so no sound stops with a click.
    private static float Envelope(float t, float length, float attack, float decay)
    {
        float rise = attack > 0f ? Math.Min(1f, t / attack) : 1f;
        float fade = Math.Min(1f, (length - t) / 0.01f);
        return rise * MathF.Exp(-decay * t) * Math.Max(0f, fade);
    }

    public enum Wave { Sine, Square, Triangle, Bell }
}
