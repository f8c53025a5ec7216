namespace Platform.Sdk;

/// <summary>
/// The GameAnalytics layer of this build: progression events go to the durable <see cref="ProgressionQueue"/> in the
/// data directory (in memory when the engine keeps nothing on disk), from where the analytics report reads them.
/// <para>
/// With keys set, initialisation begins a session (a user id kept per install, a session number), noted on disk as
/// open, and starts a <see cref="GameAnalyticsSender"/> that delivers the queue off the game thread. The session ends
/// when the application quits (or the layer is disposed, whichever comes first): its end is queued and what can be
/// sent within a short bound is sent. A start that finds a session still noted open (the run before was killed)
/// queues that session's end first, with the length from its start to its last event.
/// </para>
/// <para>
/// Events belong to their session. Without keys nothing leaves the computer: level events are queued with no
/// session, for the report, and never sent; a later keyed start moves them into the queue's tally as kept on this
/// computer, so no keyed session sends them as its own. When the service answers that the game is disabled,
/// nothing is recorded for the rest of the run and the session's events are taken back out of the queue.
/// </para>
/// <para>
/// One writer per data folder: the game that holds the store's lock owns the analytics files. A second game on the
/// same folder neither reads nor writes them: it keeps its level events in memory, sends nothing, and says at exit
/// how many it drops.
/// </para>
/// Nothing here throws into game code.
/// </summary>
public sealed class LocalGameAnalytics : IGameAnalyticsSdk, IDisposable
{
    private readonly Engine _engine;
    private GameAnalyticsSettings? _settings;
    private readonly GameAnalyticsSenderOptions _senderOptions;
    private readonly bool _notOwner;
    private bool _warnedBeforeInit;
    private bool _disabled;
    private GameAnalyticsInstall? _install;
    private string? _sessionId;
    private int _sessionNum;
    private DateTime _sessionStart;
    private bool _disposed;
    private CollectorEvents? _events;

    public LocalGameAnalytics(Engine engine, ProgressionQueue? queue = null, GameAnalyticsSenderOptions? senderOptions = null)
    {
        _engine = engine;
        _senderOptions = senderOptions ?? new GameAnalyticsSenderOptions();
        var options = engine.Options;
        // Another game holds the data folder: its analytics files are that game's.
        _notOwner = options.WritesData && engine.Store.ReadOnly;
        Queue = queue ?? new ProgressionQueue(options.WritesData && !_notOwner ? ProgressionQueue.PathIn(options.DataDirectory) : null);
        engine.Application.Quitting += EndSession;
    }

    public ProgressionQueue Queue { get; }

    /// <summary>The sender delivering the queue; null without keys, before initialisation and once the session has ended.</summary>
    public GameAnalyticsSender? Sender { get; private set; }

    public bool IsInitialized { get; private set; }

    /// <summary>The settings found at initialisation; null before.</summary>
    public GameAnalyticsSettings? Settings => _settings;

    /// <summary>The session in progress, or null (no keys, not yet begun, or ended).</summary>
    public string? SessionId => _sessionId;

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
            if (_notOwner)
            {
                _engine.Log.Warning($"GameAnalytics: another game uses this data folder (it holds {_engine.Store.LockPath}); this one neither reads "
                    + "nor writes the analytics files and sends nothing: its level events are kept in memory and dropped at exit.");
                return;
            }
            _engine.Log.Info($"GameAnalytics: initialised for build {settings.Build}; progression events are queued {(Queue.FilePath is { } p ? "in " + p : "in memory")}.");
            if (!settings.HasKeys)
                _engine.Log.Info($"GameAnalytics: no keys set, so level events stay on this computer and are never sent (set {GameAnalyticsSettings.GameKeyVariable} and {GameAnalyticsSettings.SecretKeyVariable} to send them).");
            else if (settings.CollectorUrl is { } url)
                StartSession(settings, url);
        }
        catch (Exception ex)
        {
            _engine.Log.Warning($"GameAnalytics: initialisation failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private string? InstallPath => _engine.Options.WritesData ? GameAnalyticsInstall.PathIn(_engine.Options.DataDirectory) : null;

    private void StartSession(GameAnalyticsSettings settings, Uri url)
    {
        _install = GameAnalyticsInstall.Load(InstallPath, out var problem);
        if (problem is not null) _engine.Log.Warning("GameAnalytics: " + problem);
        if (_install.Open is { } unclosed)
        {
            // Its end comes before this session's start, as the service would have had it had the run quit.
            Queue.Enqueue(ProgressionRecord.SessionEvent(QueuedEventKind.SessionEnd, unclosed.Last, unclosed.Id, unclosed.Num, unclosed.Length));
            _engine.Log.Info($"GameAnalytics: session {unclosed.Num} did not end (the game stopped without quitting); its end is sent now, {unclosed.Length} s after its start.");
        }
        _sessionNum = _install.BeginSession();
        _sessionId = Guid.NewGuid().ToString();
        _sessionStart = DateTime.UtcNow;
        _install.Open = new GameAnalyticsInstall.OpenSession(_sessionId, _sessionNum, _sessionStart, _sessionStart);
        Queue.Enqueue(ProgressionRecord.SessionEvent(QueuedEventKind.SessionStart, _sessionStart, _sessionId, _sessionNum));
        _events = new CollectorEvents(_install.UserId, settings.Build) { ClockOffset = _install.ClockOffset };
        // Through the queue's writer, after the two events above: the note never names a session whose start, or
        // the end of the one it closes, is not yet in the queue file.
        NoteInstall();
        var client = new CollectorClient(url, settings.GameKey, settings.SecretKey, _senderOptions.RequestTimeout);
        Sender = new GameAnalyticsSender(Queue, client, _events, _senderOptions, _sessionId, settings.GameKey, settings.SecretKey);
        Sender.Notify();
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
            if (Sender is { Disabled: true }) Disable(_sessionId);
            if (_disabled || _disposed) return;
            if (!IsInitialized && !_warnedBeforeInit)
            {
                _warnedBeforeInit = true;
                _engine.Log.Warning("GameAnalytics: progression event before initialisation; it belongs to no session and is never sent.");
            }
            var now = DateTime.UtcNow;
            var record = new ProgressionRecord(ProgressionRecord.NewId(), now, status, progression, score);
            if (_sessionId is not null)
            {
                Queue.Enqueue(record with { SessionId = _sessionId, SessionNum = _sessionNum, AttemptNum = _install!.CountAttempt(status, progression) });
                _install.Open = _install.Open!.Value with { Last = now };
                NoteInstall();
                Sender?.Notify();
            }
            // Without keys (or for a second game, in memory) the event belongs to no session: it is kept for the
            // report and never sent.
            else Queue.Enqueue(record);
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

    // The service said the game is disabled: what this session queued goes back out, and nothing more is recorded.
    // The session is named by the caller, as the answer may come after it has ended, during the flush at quit.
    private void Disable(string? session)
    {
        if (_disabled) return;
        _disabled = true;
        _sessionId = null;
        int taken = session is null ? 0 : Queue.Discard(r => r.SessionId == session);
        if (_install is not null)
        {
            // The service never saw this session: its number and the fails counted in it are not used up.
            _install.Withdraw();
            NoteInstall();
        }
        Sender?.DrainMessages(_engine.Log);
        _engine.Log.Info($"GameAnalytics: {taken} events of this session are not kept, as the service has disabled the game.");
    }

    // The install note is written by the queue's writer after the events queued before it, never ahead of them.
    private void NoteInstall()
    {
        if (_install is null || InstallPath is not { } path) return;
        // The clock learnt from the service is kept, so an event sent again by a later run carries the same time.
        if (_events is not null) _install.ClockOffset = _events.ClockOffset;
        Queue.WriteBeside(path, _install.Serialize());
    }

    private void ReportQueue()
    {
        if (Queue.TakeLoadProblem() is { } problem) _engine.Log.Warning("GameAnalytics: " + problem + ".");
        if (Queue.TakeWriteError() is { } error)
            _engine.Log.Warning($"GameAnalytics: {error}; events are kept in memory and written again with the next one.");
    }

    /// <summary>
    /// Ends the session: queues its end, marks it ended on disk, and sends what it can within the sender's flush
    /// bound. Runs when the application quits, or at the latest when the layer is disposed; once.
    /// </summary>
    public void EndSession()
    {
        if (Sender is not { } sender) return;
        Sender = null;
        var session = _sessionId;
        try
        {
            if (sender.Disabled) Disable(session);
            if (session is not null && !_disabled)
            {
                var now = DateTime.UtcNow;
                long length = (long)Math.Max(0, (now - _sessionStart).TotalSeconds);
                Queue.Enqueue(ProgressionRecord.SessionEvent(QueuedEventKind.SessionEnd, now, session, _sessionNum, length));
                _install!.Open = null;
                NoteInstall();
                _sessionId = null;
            }
            sender.Notify();
            bool emptied = sender.Stop(_senderOptions.FlushBound);
            sender.DrainMessages(_engine.Log);
            // The service's answer may have come during the flush: a disabled run gives its session back all the same.
            if (sender.Disabled) Disable(session);
            // The clock may have been learnt during the flush.
            NoteInstall();
            if (!emptied && !_disabled) _engine.Log.Info($"GameAnalytics: {Queue.Count} events wait in the queue for the next run.");
        }
        catch (Exception ex)
        {
            _engine.Log.Warning($"GameAnalytics: the session did not end cleanly: {ex.GetType().Name}: {ex.Message}");
        }
        finally { sender.Dispose(); }
    }

    /// <summary>Ends the session if the application has not quit, then writes what is left and stops the writer.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _engine.Application.Quitting -= EndSession;
        EndSession();
        _disposed = true;
        if (_notOwner && Queue.Count > 0)
            _engine.Log.Info($"GameAnalytics: {Queue.Count} level events of this run are dropped: another game owns this data folder's analytics files.");
        Queue.Flush(TimeSpan.FromSeconds(2));
        ReportQueue();
        Queue.Dispose();
    }
}
