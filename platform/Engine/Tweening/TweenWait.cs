namespace Platform.Tweening;

/// <summary>Keeps a routine waiting while one tween or sequence runs; a killed one ends the wait too, so none hangs.</summary>
internal sealed class TweenWait : IWait
{
    /// <summary>A wait that is already over, for a handle whose tween has ended.</summary>
    internal static readonly IWait Over = new Done();

    private readonly Playback _playback;
    private readonly int _version;

    internal TweenWait(Playback playback)
    {
        _playback = playback;
        _version = playback.Version;
    }

    public bool KeepWaiting => _playback.Version == _version && _playback.IsRunning;

    private sealed class Done : IWait
    {
        public bool KeepWaiting => false;
    }
}
