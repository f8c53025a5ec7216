namespace Platform.Sdk;

/// <summary>
/// The GameAnalytics layer of this build: it has no network client, so progression events go to the durable
/// <see cref="ProgressionQueue"/> in the data directory (in memory when the engine keeps nothing on disk), from where
/// a sender or the analytics report can read them. Nothing here throws into game code.
/// </summary>
public sealed class LocalGameAnalytics : IGameAnalyticsSdk, IDisposable
{
    private readonly Engine _engine;
    private GameAnalyticsSettings? _settings;
    private bool _warnedBeforeInit;

    public LocalGameAnalytics(Engine engine, ProgressionQueue? queue = null)
    {
        _engine = engine;
        Queue = queue ?? new ProgressionQueue(engine.Options.PersistToDisk ? ProgressionQueue.PathIn(engine.Options.DataDirectory) : null);
    }

    public ProgressionQueue Queue { get; }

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
        }
        catch (Exception ex)
        {
            _engine.Log.Warning($"GameAnalytics: initialisation failed: {ex.GetType().Name}: {ex.Message}");
        }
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
            Queue.Enqueue(new ProgressionRecord(Guid.NewGuid().ToString("N"), DateTime.UtcNow, status, progression, score));
            if (_settings is { InfoLog: true })
                _engine.Log.Info($"GameAnalytics: progression {ProgressionQueue.StatusName(status)} {progression}{(score is { } s ? " score " + s : "")}");
            if (Queue.TakeWriteError() is { } error)
                _engine.Log.Warning($"GameAnalytics: {error}; events are kept in memory and written again with the next one.");
        }
        catch (Exception ex)
        {
            _engine.Log.Warning($"GameAnalytics: progression event not queued: {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>Writes what is queued and stops the writer.</summary>
    public void Dispose()
    {
        Queue.Flush(TimeSpan.FromSeconds(2));
        Queue.Dispose();
    }
}
