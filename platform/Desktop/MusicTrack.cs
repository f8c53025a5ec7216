using Platform.Audio;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// One music track streamed to the device from its samples, looping, with a gain that glides towards a target so
/// tracks cross-fade. The samples stay as 16-bit mono at the bank's rate (a minute is about 2.6 MB); the device's
/// stream converts them as it plays, so a long track costs no more than that.
/// </summary>
internal sealed class MusicTrack : IDisposable
{
    // Frames handed to the device at a time: about 0.19 s at 22 kHz, so a frame's hitch never empties the stream.
    private const int ChunkFrames = 4096;

    private readonly short[] _pcm;
    private readonly short[] _chunk = new short[ChunkFrames];
    private AudioStream _stream;
    private int _position;
    private bool _playing;

    public MusicTrack(string name, SoundClip clip)
    {
        Name = name;
        _pcm = new short[Math.Max(1, clip.Samples.Length)];
        for (int i = 0; i < clip.Samples.Length; i++) _pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        _stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
    }

    public string Name { get; }

    /// <summary>The gain the track is heard at now, in [0, 1], before the music volume.</summary>
    public float Gain { get; private set; }

    /// <summary>Where the gain is gliding to: 1 for the track asked for, 0 for one fading out.</summary>
    public float Target { get; set; }

    /// <summary>Whether the track is silent and has nothing left to fade.</summary>
    public bool Silent => Gain <= 0f && Target <= 0f;

    /// <summary>Moves the gain towards its target by <paramref name="step"/>, sets the stream's volume and keeps it fed; a track faded out stops.</summary>
    public void Update(float step, float volume, bool enabled)
    {
        Gain = Target > Gain ? MathF.Min(Target, Gain + step) : MathF.Max(Target, Gain - step);
        if (Silent || !enabled)
        {
            if (_playing) Raylib.PauseAudioStream(_stream);
            _playing = false;
            return;
        }
        // An equal-power curve: two tracks crossing at half-way sound as loud as one.
        Raylib.SetAudioStreamVolume(_stream, volume * MathF.Sin(Gain * MathF.PI / 2f));
        Feed();
        if (_playing) return;
        if (Raylib.IsAudioStreamPlaying(_stream)) return;
        Raylib.PlayAudioStream(_stream);
        _playing = true;
    }

    private unsafe void Feed()
    {
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            for (int i = 0; i < ChunkFrames; i++)
            {
                _chunk[i] = _pcm[_position];
                if (++_position == _pcm.Length) _position = 0;
            }
            fixed (short* data = _chunk) Raylib.UpdateAudioStream(_stream, data, ChunkFrames);
        }
    }

    public void Dispose()
    {
        if (!Raylib.IsAudioStreamValid(_stream)) return;
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
    }
}
