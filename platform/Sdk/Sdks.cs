namespace Platform.Sdk;

/// <summary>
/// The outside SDKs of one engine, kept in its <see cref="Engine.Services"/>. Each defaults to this build's local
/// layer, made the first time it is asked for; a real binding is installed by setting the property. The local queue
/// is written out when the engine ends, or at process exit if it never does.
/// </summary>
public sealed class Sdks : IDisposable
{
    private readonly Engine _engine;
    private IGameAnalyticsSdk? _gameAnalytics;
    private IFacebookSdk? _facebook;
    private EventHandler? _onProcessExit;

    private Sdks(Engine engine) => _engine = engine;

    /// <summary>The SDKs of <paramref name="engine"/>.</summary>
    public static Sdks For(Engine engine) => engine.Services.GetOrAdd(() => new Sdks(engine));

    public IGameAnalyticsSdk GameAnalytics
    {
        get
        {
            if (_gameAnalytics is null)
            {
                _gameAnalytics = new LocalGameAnalytics(_engine);
                if (_onProcessExit is null)
                {
                    _onProcessExit = (_, _) => Dispose();
                    AppDomain.CurrentDomain.ProcessExit += _onProcessExit;
                }
            }
            return _gameAnalytics;
        }
        set
        {
            if (!ReferenceEquals(_gameAnalytics, value)) (_gameAnalytics as IDisposable)?.Dispose();
            _gameAnalytics = value;
        }
    }

    public IFacebookSdk Facebook
    {
        get => _facebook ??= new LocalFacebookSdk(_engine);
        set => _facebook = value;
    }

    /// <summary>Writes out a local queue and drops the installed SDKs.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _onProcessExit, null) is { } handler) AppDomain.CurrentDomain.ProcessExit -= handler;
        var ga = Interlocked.Exchange(ref _gameAnalytics, null);
        (ga as IDisposable)?.Dispose();
        _facebook = null;
    }
}
