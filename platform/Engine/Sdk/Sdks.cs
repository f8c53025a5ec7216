namespace Platform.Sdk;

/// <summary>
/// Where game code reaches the outside SDKs. Each defaults to this build's local layer for the running engine; a
/// real binding is installed by setting the property. Every new engine starts from the defaults again (the old
/// local queue is written out first), and so does the end of the process.
/// </summary>
public static class Sdks
{
    private static IGameAnalyticsSdk? _gameAnalytics;
    private static IFacebookSdk? _facebook;

    static Sdks()
    {
        StaticState.Register(Reset);
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => Reset();
    }

    public static IGameAnalyticsSdk GameAnalytics
    {
        get
        {
            if (_gameAnalytics is null)
            {
                var engine = Engine.Current;
                _gameAnalytics = new LocalGameAnalytics(engine);
                // The local queue is written out when its engine ends, not only at process exit.
                engine.Disposing += Reset;
            }
            return _gameAnalytics;
        }
        set
        {
            if (!ReferenceEquals(_gameAnalytics, value)) (_gameAnalytics as IDisposable)?.Dispose();
            _gameAnalytics = value;
        }
    }

    public static IFacebookSdk Facebook
    {
        get => _facebook ??= new LocalFacebookSdk(Engine.Current);
        set => _facebook = value;
    }

    /// <summary>Drops the installed SDKs, writing out a local queue first.</summary>
    public static void Reset()
    {
        var ga = Interlocked.Exchange(ref _gameAnalytics, null);
        (ga as IDisposable)?.Dispose();
        _facebook = null;
    }
}
