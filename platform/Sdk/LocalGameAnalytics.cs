namespace Platform.Sdk;

/// <summary>
/// The GameAnalytics layer of this build: progression events go to the durable <see cref="ProgressionQueue"/> in the
/// data directory (in memory when the engine keeps nothing on disk), from where the analytics report reads them.
/// With keys set, initialisation also begins a session (a user id kept per install, a session number) and starts a
/// <see cref="GameAnalyticsSender"/> that delivers the queue to the collector off the game thread; the session's end
/// is queued, and what can be sent within a short bound is sent, when the layer is disposed. Without keys nothing
/// leaves the computer. Nothing here throws into game code.
/// </summary>
public sealed class LocalGameAnalytics : IGameAnalyticsSdk, IDisposable
{
    private readonly Engine _engine;
    private GameAnalyticsSettings? _settings;
    private readonly GameAnalyticsSenderOptions _senderOptions;
    private bool _warnedBeforeInit;
    private GameAnalyticsInstall? _install;
    private string? _sessionId;
    private int _sessionNum;
    private DateTime _sessionStart;

    public LocalGameAnalytics(Engine engine, ProgressionQueue? queue = null, GameAnalyticsSenderOptions? senderOptions = null)
    {
        _engine = engine;
        _senderOptions = senderOptions ?? new GameAnalyticsSenderOptions();
        Queue = queue ?? new ProgressionQueue(engine.Options.PersistToDisk ? ProgressionQueue.PathIn(engine.Options.DataDirectory) : null);
    }

    public ProgressionQueue Queue { get; }

    /// <summary>The sender delivering the queue; null without keys or before initialisation.</summary>
    public GameAnalyticsSender? Sender { get; private set; }

    public bool IsInitialized { get; private set; }

    /// <summary>The settings found at initialisation; null before.</summary>
    public GameAnalyticsSettings? Settings => _settings;

    public void Initialize()
    {
        try
        {
            if (IsInitialized)
            {
                _engine.Log.Warning("GameAnalytics: already initialised; the second call is ignored.");
                return;
            }
            var settings = _engine.FindComponent<GameAnalyticsSettings>();
            if (settings is null)
            {
                _engine.Log.Warning("GameAnalytics: no GameAnalyticsSettings component among the loaded scenes; not initialised.");
                return;
            }
            if (settings.LoadKeys(_engine.Options.DataDirectory) is { } problem)
                _engine.Log.Warning("GameAnalytics: the key configuration is not usable: " + problem);
            // The service reads its settings for the whole run, so their object outlives the scene it was made in.
            if (settings.SceneObject.Parent is null) settings.SceneObject.SurviveSceneLoads();
            _settings = settings;
            IsInitialized = true;
            _engine.Log.Info($"GameAnalytics: initialised for build {settings.Build}; progression events are queued {(Queue.FilePath is { } p ? "in " + p : "in memory")}.");
            if (!settings.HasKeys)
                _engine.Log.Warning($"GameAnalytics: no keys set, so level events stay on this computer (set {GameAnalyticsSettings.GameKeyVariable} and {GameAnalyticsSettings.SecretKeyVariable} to send them).");
            else if (settings.CollectorUrl is { } url)
                StartSending(settings, url);
        }
        catch (Exception ex)
        {
            _engine.Log.Warning($"GameAnalytics: initialisation failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private void StartSending(GameAnalyticsSettings settings, Uri url)
    {
        var options = _engine.Options;
        _install = GameAnalyticsInstall.Load(options.PersistToDisk ? GameAnalyticsInstall.PathIn(options.DataDirectory) : null, out var problem);
        if (problem is not null) _engine.Log.Warning("GameAnalytics: " + problem);
        _sessionNum = _install.BeginSession();
        _sessionId = Guid.NewGuid().ToString();
        _sessionStart = DateTime.UtcNow;
        if (_install.Save() is { } error) _engine.Log.Warning($"GameAnalytics: {error}; the session count starts again next run.");
        Queue.Enqueue(ProgressionRecord.SessionEvent(QueuedEventKind.SessionStart, _sessionStart, _sessionId, _sessionNum));
        var client = new CollectorClient(url, settings.GameKey, settings.SecretKey, _senderOptions.RequestTimeout);
        var events = new CollectorEvents(_install.UserId, _sessionId, _sessionNum, settings.Build);
        Sender = new GameAnalyticsSender(Queue, client, events, _senderOptions, settings.GameKey, settings.SecretKey);
        _engine.Log.Info($"GameAnalytics: session {_sessionNum} begins; events are sent to {url}{(settings.Sandbox ? " (the service's sandbox)" : "")}.");
    }

    public void AddProgressionEvent(ProgressionStatus status, string progression01) => Add(status, progression01, null);

    public void AddProgressionEvent(ProgressionStatus status, string progression01, int score) => Add(status, progression01, score);

    private void Add(ProgressionStatus status, string progression, int? score)
    {
        try
        {
            if (string.IsNullOrEmpty(progression))
            {
                _engine.Log.Warning($"GameAnalytics: a {ProgressionQueue.StatusName(status)} progression event without a name was ignored.");
                return;
            }
            if (!IsInitialized && !_warnedBeforeInit)
            {
                _warnedBeforeInit = true;
                _engine.Log.Warning("GameAnalytics: progression event before initialisation; it is queued all the same.");
            }
            var record = new ProgressionRecord(Guid.NewGuid().ToString("N"), DateTime.UtcNow, status, progression, score);
            if (_sessionId is not null)
                record = record with { SessionId = _sessionId, SessionNum = _sessionNum, AttemptNum = _install!.CountAttempt(status, progression) };
            Queue.Enqueue(record);
            Sender?.Notify();
            Sender?.DrainMessages(_engine.Log);
            if (_settings is { InfoLog: true })
                _engine.Log.Info($"GameAnalytics: progression {ProgressionQueue.StatusName(status)} {progression}{(score is { } s ? " score " + s : "")}");
            ReportQueue();
        }
        catch (Exception ex)
        {
            _engine.Log.Warning($"GameAnalytics: progression event not queued: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private void ReportQueue()
    {
        if (Queue.TakeLoadProblem() is { } problem) _engine.Log.Warning("GameAnalytics: " + problem + ".");
        if (Queue.TakeWriteError() is { } error)
            _engine.Log.Warning($"GameAnalytics: {error}; events are kept in memory and written again with the next one.");
    }

    /// <summary>
    /// Ends the session: queues its end, sends what it can within the sender's flush bound, then writes what is left
    /// and stops the writer.
    /// </summary>
    public void Dispose()
    {
        if (Sender is { } sender)
        {
            Sender = null;
            try
            {
                long length = (long)Math.Max(0, (DateTime.UtcNow - _sessionStart).TotalSeconds);
                Queue.Enqueue(ProgressionRecord.SessionEvent(QueuedEventKind.SessionEnd, DateTime.UtcNow, _sessionId!, _sessionNum, length));
                bool emptied = sender.Stop(_senderOptions.FlushBound);
                sender.DrainMessages(_engine.Log);
                if (!emptied) _engine.Log.Info($"GameAnalytics: {Queue.Count} events wait in the queue for the next run.");
                if (_install?.Save() is { } error) _engine.Log.Warning("GameAnalytics: " + error);
            }
            finally { sender.Dispose(); }
        }
        Queue.Flush(TimeSpan.FromSeconds(2));
        ReportQueue();
        Queue.Dispose();
    }
}
