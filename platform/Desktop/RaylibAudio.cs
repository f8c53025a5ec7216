using Platform.Audio;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The window's sound device: opens the audio device, renders the engine's sound bank into device sounds once, and
/// plays what the engine asks for. Each effect has a few voices so quick repeats overlap instead of cutting each
/// other off. Music tracks are made after the effects, one by one, and streamed; a change of track cross-fades.
/// </summary>
internal sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private const int VoicesPerEffect = 4;
    private const float MusicVolume = 0.45f;

    /// <summary>Seconds a change of music takes to fade one track out and the next in.</summary>
    public const float CrossFadeSeconds = 1.2f;

    private readonly Dictionary<string, Voices> _sounds = new(StringComparer.Ordinal);
    private readonly List<MusicTrack> _tracks = new();
    private string? _music;
    private bool _enabled = true;
    private float _musicVolume = 1f;
    private long _lastUpdate;

    private sealed class Voices(Sound[] sounds)
    {
        public readonly Sound[] Sounds = sounds;
        public int Next;
    }

    private readonly Engine _engine;
    private Task<SoundClip[]>? _rendering;
    private string[] _names = [];
    private Task? _renderingMusic;
    private volatile bool _closing;
    private readonly System.Collections.Concurrent.ConcurrentQueue<(string Name, SoundClip Clip)> _madeMusic = new();

    private RaylibAudio(Engine engine) => _engine = engine;

    /// <summary>
    /// Opens the device and starts rendering the engine's sounds off the frame; null (logged once) when there is no
    /// device. The output attaches itself to the engine in the first <see cref="Update"/> after the sounds are ready.
    /// </summary>
    public static RaylibAudio? Open(Engine engine)
    {
        var bank = engine.Audio.Bank;
        if (bank is null) return null;
        if (AudioCheck.Problem() is { } problem)
        {
            engine.Log.Info($"Audio: {problem}, the game plays silent");
            return null;
        }
        // The library reports a missing device as warnings of its own; the one line below says it for the game.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            engine.Log.Info("Audio: no output device, the game plays silent");
            return null;
        }
        var audio = new RaylibAudio(engine) { _names = [.. bank.Names] };
        var names = audio._names;
        audio._rendering = Task.Run(() => Array.ConvertAll(names, bank.Render));
        string[] music = [.. bank.MusicNames];
        var made = audio._madeMusic;
        // After the effects, so the first sounds a player hears are not kept waiting by a minute of music.
        audio._renderingMusic = audio._rendering.ContinueWith(_ =>
        {
            foreach (var name in music)
            {
                if (audio._closing) return;
                made.Enqueue((name, bank.Render(name)));
            }
        }, TaskScheduler.Default);
        return audio;
    }

    // On the game thread: the device's sounds are made where the library is used.
    private void Attach()
    {
        var rendering = _rendering!;
        _rendering = null;
        if (!rendering.IsCompletedSuccessfully)
        {
            _engine.Log.Error($"Audio: the sounds could not be made, the game plays silent: {rendering.Exception?.GetBaseException().Message}");
            return;
        }
        var clips = rendering.Result;
        for (int i = 0; i < clips.Length; i++) _sounds[_names[i]] = new Voices(Load(clips[i]));
        _engine.Log.Info($"Audio: {_sounds.Count} sounds ready");
        _engine.Audio.Output = this;
    }

    private static unsafe Sound[] Load(SoundClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var voices = new Sound[VoicesPerEffect];
        voices[0] = sound;
        for (int i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(sound);
        return voices;
    }

    public void Play(string name)
    {
        if (!_enabled || !_sounds.TryGetValue(name, out var voices)) return;
        var sound = voices.Sounds[voices.Next];
        voices.Next = (voices.Next + 1) % voices.Sounds.Length;
        Raylib.PlaySound(sound);
    }

    public void SetMusic(string? name)
    {
        _music = name;
        foreach (var track in _tracks) track.Target = track.Name == name ? 1f : 0f;
    }

    public void SetEnabled(bool enabled)
    {
        _enabled = enabled;
        if (!enabled)
            foreach (var voices in _sounds.Values)
                foreach (var s in voices.Sounds) Raylib.StopSound(s);
    }

    public void SetVolume(AudioChannel channel, float volume)
    {
        switch (channel)
        {
            case AudioChannel.Master:
                Raylib.SetMasterVolume(volume);
                break;
            case AudioChannel.Effects:
                foreach (var voices in _sounds.Values)
                    foreach (var s in voices.Sounds) Raylib.SetSoundVolume(s, volume);
                break;
            case AudioChannel.Music:
                _musicVolume = volume;
                break;
        }
    }

    /// <summary>Attaches the output once its sounds are ready, takes the music tracks as they are made, and fades and feeds them; called once a frame.</summary>
    public void Update()
    {
        if (_rendering is { IsCompleted: true }) Attach();
        while (_madeMusic.TryDequeue(out var made))
            _tracks.Add(new MusicTrack(made.Name, made.Clip) { Target = made.Name == _music ? 1f : 0f });
        if (_renderingMusic is { IsFaulted: true } failed)
        {
            _engine.Log.Error($"Audio: the music could not be made, the game plays without it: {failed.Exception?.GetBaseException().Message}");
            _renderingMusic = null;
        }
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        float seconds = _lastUpdate == 0 ? 0f : (float)System.Diagnostics.Stopwatch.GetElapsedTime(_lastUpdate, now).TotalSeconds;
        _lastUpdate = now;
        // A long hitch (a level loading) finishes a fade rather than jumping past it in one frame and clicking.
        float step = MathF.Min(seconds, 0.1f) / CrossFadeSeconds;
        foreach (var track in _tracks) track.Update(step, MusicVolume * _musicVolume, _enabled);
    }

    public void Dispose()
    {
        if (_rendering is { } rendering) rendering.ContinueWith(static _ => { }).Wait();
        _rendering = null;
        foreach (var voices in _sounds.Values)
        {
            for (int i = 1; i < voices.Sounds.Length; i++) Raylib.UnloadSoundAlias(voices.Sounds[i]);
            Raylib.UnloadSound(voices.Sounds[0]);
        }
        _sounds.Clear();
        _closing = true;
        if (_renderingMusic is { } music) music.ContinueWith(static _ => { }).Wait();
        foreach (var track in _tracks) track.Dispose();
        _tracks.Clear();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
