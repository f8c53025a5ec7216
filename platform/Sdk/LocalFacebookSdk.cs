namespace Platform.Sdk;

/// <summary>
/// The Facebook layer of this build: there is no platform to talk to, so initialisation succeeds (or, when built
/// to, fails) on its own, on the frame after the request, through a small object kept across scene loads. Every
/// request and outcome is a log line.
/// </summary>
public sealed class LocalFacebookSdk : IFacebookSdk
{
    private readonly Engine _engine;
    private readonly bool _initSucceeds;
    private Action? _onInitComplete;
    private Action<bool>? _onHideGame;
    private bool _initPending;

    /// <param name="initSucceeds">False makes every initialisation fail, to exercise the game's failure path.</param>
    public LocalFacebookSdk(Engine engine, bool initSucceeds = true)
    {
        _engine = engine;
        _initSucceeds = initSucceeds;
    }

    public bool IsInitialized { get; private set; }

    /// <summary>How many times the app was reported activated while initialised.</summary>
    public int ActivationCount { get; private set; }

    public int InitRequestCount { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideGame, string authResponse = "")
    {
        InitRequestCount++;
        if (_initPending)
        {
            _engine.Log.Warning("Facebook: initialisation is already under way; the second request is ignored.");
            return;
        }
        _engine.Log.Info("Facebook: initialising.");
        _onInitComplete = onInitComplete;
        _onHideGame = onHideGame;
        _initPending = true;
        var host = _engine.CreateObject("Facebook SDK");
        host.SurviveSceneLoads();
        host.AddComponent<FacebookInitCompletion>().Sdk = this;
    }

    public void ActivateApp()
    {
        if (!IsInitialized)
        {
            _engine.Log.Warning("Facebook: app activation before initialisation is ignored.");
            return;
        }
        ActivationCount++;
        _engine.Log.Info("Facebook: app activated.");
    }

    /// <summary>Tells the game that the platform covered it (false) or showed it again (true).</summary>
    public void RaiseGameShown(bool isGameShown) => _onHideGame?.Invoke(isGameShown);

    internal void CompleteInit()
    {
        _initPending = false;
        IsInitialized = _initSucceeds;
        _engine.Log.Info(IsInitialized ? "Facebook: initialised." : "Facebook: initialisation failed.");
        var callback = _onInitComplete;
        _onInitComplete = null;
        callback?.Invoke();
    }
}

/// <summary>Completes a pending Facebook initialisation on its first frame, then removes its object.</summary>
internal sealed class FacebookInitCompletion : Component, IUpdatable
{
    internal LocalFacebookSdk? Sdk;

    public void OnUpdate()
    {
        var sdk = Sdk;
        Sdk = null;
        SceneObject.Destroy();
        sdk?.CompleteInit();
    }
}
