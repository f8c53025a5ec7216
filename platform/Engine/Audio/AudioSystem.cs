namespace Platform.Audio;

/// <summary>
/// Where the game asks for sounds, by name: one-shot effects and one looping music track. The engine holds no
/// device; a host that has one attaches an <see cref="IAudioOutput"/> (the window does, headless runs never do), and
/// without one a request is only written to <see cref="Requests"/>, the log tests read to see what was asked for when.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>How many requests <see cref="Requests"/> keeps; past it the older half is dropped.</summary>
    public const int RequestCapacity = 512;

    private readonly Time _time;
    private readonly List<AudioRequest> _requests = new(RequestCapacity);
    private IAudioOutput? _output;
    private bool _enabled = true;
    private readonly float[] _volumes = [1f, 1f, 1f];

    // The names the request log gives the channels.
    private static readonly string[] ChannelNames = ["master", "effects", "music"];

    internal AudioSystem(Time time) => _time = time;

    /// <summary>What the sounds are made of; an output renders them from here when it opens.</summary>
    public ISoundBank? Bank { get; set; }

    /// <summary>The device the requests go to, or null (silent). Attaching one hands it the current state.</summary>
    public IAudioOutput? Output
    {
        get => _output;
        set
        {
            _output = value;
            if (value is null) return;
            value.SetEnabled(_enabled);
            for (int c = 0; c < _volumes.Length; c++) value.SetVolume((AudioChannel)c, _volumes[c]);
            value.SetMusic(Music);
        }
    }

    /// <summary>Whether sound is heard; requests are logged either way.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _output?.SetEnabled(value);
        }
    }

    /// <summary>The music track asked for last, or null for none.</summary>
    public string? Music { get; private set; }

    /// <summary>The requests made so far, oldest first (at most <see cref="RequestCapacity"/>).</summary>
    public IReadOnlyList<AudioRequest> Requests => _requests;

    /// <summary>Plays the effect <paramref name="name"/> once.</summary>
    public void Play(string name)
    {
        Record(AudioRequestKind.Effect, name);
        if (_enabled) _output?.Play(name);
    }

    /// <summary>Loops the music track <paramref name="name"/> in place of the one playing (null stops the music); asking for the playing track again changes nothing.</summary>
    public void PlayMusic(string? name)
    {
        if (name == Music) return;
        Music = name;
        Record(AudioRequestKind.Music, name);
        _output?.SetMusic(name);
    }

    /// <summary>The volume of <paramref name="channel"/>, in [0, 1]; full until set.</summary>
    public float GetVolume(AudioChannel channel) => _volumes[(int)channel];

    /// <summary>Sets the volume of <paramref name="channel"/>, brought into [0, 1] (NaN is 0); a change is logged and reaches the device.</summary>
    public void SetVolume(AudioChannel channel, float volume)
    {
        float v = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        int c = (int)channel;
        if (_volumes[c] == v) return;
        _volumes[c] = v;
        Record(AudioRequestKind.Volume, ChannelNames[c], v);
        _output?.SetVolume(channel, v);
    }

    /// <summary>Forgets the logged requests.</summary>
    public void ClearRequests() => _requests.Clear();

    private void Record(AudioRequestKind kind, string? name, float volume = 0f)
    {
        // The list never grows past its first capacity, so a long run logs without allocating.
        if (_requests.Count == RequestCapacity) _requests.RemoveRange(0, RequestCapacity / 2);
        _requests.Add(new AudioRequest(_time.FrameCount, kind, name, volume));
    }
}
