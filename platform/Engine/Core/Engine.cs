using System.Reflection;
using Platform.Analytics;
using Platform.Audio;
using Platform.Cameras;
using Platform.Data;
using Platform.Diagnostics;
using Platform.Physics;
using Platform.Rendering;
using Platform.Storage;
using Platform.Tweening;
using Platform.UI;
using Platform.Particles;

namespace Platform;

/// <summary>
/// One running game: its scenes, clock, input, randomness, store, log, assets and services.
/// <see cref="Step"/> runs one frame; the order of a frame is written there, once.
/// A component reaches its engine through <see cref="Component.Engine"/>, and a static helper is given one. Only code
/// that is static by design and has nothing to ask (the event bus, the singleton holders, the menus, the preference
/// entries) uses <see cref="Current"/>, and keeps its data in this engine's <see cref="Services"/>.
/// </summary>
public sealed partial class Engine : IDisposable
{
    // Local to the thread or flow, not the process, so two engines at once (a tool's, parallel tests) each see their
    // own. A step and a component's call run on one thread, start to end, so the running engine is the thread's;
    // the code around a test's or tool's engine may await, so the engine made last there follows its async flow.
    [ThreadStatic] private static Engine? _running;
    private static readonly AsyncLocal<Engine?> _made = new();
    private readonly IFrameClock _clock;
    private bool _started, _disposed;

    public Engine(EngineOptions options)
    {
        Options = options;
        _clock = options.Clock ?? new FixedStepClock();
        Log = new Logger(options.Strict);
        if (options.LogToConsole) Log.AddSink(new ConsoleSink(options.ConsoleLevel, options.ConsoleWriter));
        if (options.WritesData) AddLogFile(Path.Combine(options.DataDirectory, "logs", "game.log"));
        Time = new Time();
        Input = new Input();
        Random = new RandomSource(options.Seed);
        Application = new Application(this, options.Platform, options.IsEditor);
        Types = new TypeRegistry(options.Assemblies);
        Assets = new AssetDatabase(this, options.ContentRoot);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Store = new KeyValueStore(options.PersistToDisk ? Path.Combine(options.DataDirectory, "store.json") : null, Log, options.StoreKeyTypes, readOnly: options.DataReadOnly);
        // Files a killed write left half made; the one writer of the folder clears them.
        if (options.WritesData && !Store.ReadOnly) AtomicFile.RemoveStaleTempsIn(options.DataDirectory);
        Analytics = new AnalyticsService(options.WritesData ? Path.Combine(options.DataDirectory, "analytics", "events.jsonl") : null, Log, Time);
        Tweens = new TweenManager(this);
        Physics = new PhysicsWorld(this);
        UI = new UiSystem(this);
        Cameras = new CameraSystem(this);
        Particles = new ParticleWorld(this);
        Audio = new AudioSystem(Time);
        Rendering = new RenderList();
        if (Assets.Project is { } project) Scenes.SetBuildList(project.BuildList);
        // Only a whole engine is current: one whose project failed to load is never reached.
        _made.Value = this;
    }

    /// <summary>
    /// The engine that is running here: the one stepping, starting or calling a component on this thread (so its
    /// routines, tweens and callbacks see it, whatever other engine exists), else the one made last in this thread or
    /// async flow and not yet disposed. For static-by-design code only.
    /// </summary>
    public static Engine Current => _running ?? (_made.Value is { _disposed: false } made
        ? made
        : throw new InvalidOperationException("No engine is running."));

    /// <summary>
    /// Makes this engine the one <see cref="Current"/> names on this thread until the returned scope is disposed,
    /// then gives back the one before it. Steps and component calls do it themselves; a host whose loop runs on
    /// another thread than the one that made the engine enters it around the loop.
    /// </summary>
    public RunningScope Enter()
    {
        var previous = _running;
        _running = this;
        return new RunningScope(previous);
    }

    public readonly struct RunningScope(Engine? previous) : IDisposable
    {
        public void Dispose() => _running = previous;
    }

    public EngineOptions Options { get; }
    public Logger Log { get; }
    public Time Time { get; }
    public Input Input { get; }
    public RandomSource Random { get; }
    public Application Application { get; }
    public TypeRegistry Types { get; }
    public AssetDatabase Assets { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public KeyValueStore Store { get; }
    public AnalyticsService Analytics { get; }
    public TweenManager Tweens { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem UI { get; }
    public CameraSystem Cameras { get; }
    public ParticleWorld Particles { get; }

    /// <summary>Sounds asked for by name; silent unless a host attaches an output.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The renderers and shadows a window draws; unused headless.</summary>
    public RenderList Rendering { get; }

    /// <summary>Services the game keeps beside the engine for this run; disposed with it.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>
    /// Whether the frame just stepped shows one scene whole, having run a whole frame. False when the end of this
    /// frame replaced the scene: its objects exist but have not started, updated or placed their cameras yet, so the
    /// view still comes from the old scene. False too while a load is due at a later frame's end: what the game
    /// opened for the scene to come (the next level's menu) would show over the one it replaces. A host does not
    /// present such a frame; it keeps the last picture until a ready one.
    /// </summary>
    public bool FrameReady => Scenes.LastLoadFrame != Time.FrameCount && !Scenes.HasPendingLoads;

    /// <summary>Whether <see cref="Start"/> has been called.</summary>
    public bool IsStarted => _started;

    /// <summary>
    /// Runs the start-up hooks (static methods marked <see cref="RunBeforeFirstSceneAttribute"/>, given this engine
    /// when they take one), then loads the given build-list scene at once so that the first frame already shows it.
    /// A failing hook, or a first scene that cannot be loaded, is logged as one error and kept in
    /// <see cref="StartupFailure"/>; after a failing hook no scene is loaded, as it would only fail in its turn.
    /// </summary>
    public void Start(int firstSceneIndex = 0)
    {
        if (_started) throw new InvalidOperationException("The engine has already started.");
        _started = true;
        using var current = Enter();
        foreach (var (hook, error) in RunStartHooks())
        {
            // The message says what is wrong; the trace is for the developer, in the log file.
            Log.Error($"Start-up hook {hook} failed: {error.Message}");
            Log.Info($"Start-up hook {hook} failed with {error}");
            StartupFailure ??= $"Start-up hook {hook} failed: {error.Message}";
        }
        if (StartupFailure is null && Scenes.SceneCountInBuildSettings > 0)
        {
            if (firstSceneIndex < 0 || firstSceneIndex >= Scenes.SceneCountInBuildSettings)
                throw new ArgumentOutOfRangeException(nameof(firstSceneIndex), firstSceneIndex, $"The build list has {Scenes.SceneCountInBuildSettings} scenes.");
            var load = new AsyncOperation();
            Scenes.LoadNow(Scenes.BuildList[firstSceneIndex], firstSceneIndex, load, first: true);
            if (load.Error is { } error) StartupFailure = $"The first scene could not be loaded, so the game cannot start: {error}";
        }
        Log.ThrowIfStrictErrors();
    }

    /// <summary>
    /// Why the game could not start (already logged as an error), or null: set by <see cref="Start"/>, or later when
    /// the start-up scene's hand-over to the next scene fails. A host stops running frames once it is set.
    /// </summary>
    public string? StartupFailure { get; private set; }

    internal void FailStartup(string failure) => StartupFailure ??= failure;

    /// <summary>
    /// Runs every start-up hook once, in the order found; what each failing hook raised, with the hook's name.
    /// <see cref="Start"/> runs them before the first scene; the content validator runs them on an engine of its own,
    /// so the checks made at start-up are the same ones it reports.
    /// </summary>
    public List<(string Hook, Exception Error)> RunStartHooks()
    {
        using var current = Enter();
        var failures = new List<(string, Exception)>();
        foreach (var hook in FindStartHooks())
        {
            try { hook.Invoke(null, hook.GetParameters().Length == 0 ? null : [this]); }
            catch (TargetInvocationException ex) { failures.Add(($"{hook.DeclaringType?.Name}.{hook.Name}", ex.InnerException ?? ex)); }
        }
        return failures;
    }

    // A hook may take the starting engine as its one argument, so it needs no ambient look-up to reach it.
    private static bool TakesNothingOrTheEngine(MethodInfo m) => m.GetParameters() switch
    {
        [] => true,
        [var p] => p.ParameterType == typeof(Engine),
        _ => false,
    };

    private IEnumerable<MethodInfo> FindStartHooks()
    {
        foreach (var asm in Options.Assemblies)
            foreach (var type in asm.GetTypes())
                foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.GetCustomAttribute<RunBeforeFirstSceneAttribute>() is not null && TakesNothingOrTheEngine(m))
                        yield return m;
    }

    /// <summary>
    /// One frame, in this order:
    /// 1. time advances (clamped), input events become this frame's state;
    /// 2. start calls for components enabled since the last start phase;
    /// 3. physics: fixed steps for the game time that passed, trigger contacts delivered;
    /// 4. user interface: pointer hit-testing, buttons, sliders, joystick;
    /// 5. update calls; 6. routines resume; 7. late update calls;
    /// 8. tweens advance; 9. particles simulate; 10. virtual cameras place the view;
    /// 11. end of frame: deferred destroys, due scene loads, the store saved if it changed;
    /// 12. the user interface laid out for drawing (renderers read <see cref="UiSystem.DrawList"/>).
    /// </summary>
    public void Step()
    {
        using var current = Enter();
        Time.BeginFrame(_clock.Advance());
        Input.BeginFrame(Time.FrameCount);
        RunStartPhase();
        Physics.Step(Time.DeltaTime);
        UI.ProcessInput();
        RunUpdatePhase();
        Routines.Tick();
        RunLateUpdatePhase();
        Tweens.Advance(Time.DeltaTime, Time.UnscaledDeltaTime);
        Particles.Simulate(Time.DeltaTime);
        Cameras.Update(Time.DeltaTime);
        EndOfFrame();
        UI.LayoutForDrawing();
        Log.ThrowIfStrictErrors();
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    private void EndOfFrame()
    {
        FlushDestroys();
        Scenes.ProcessLoads();
        FlushDestroys();
        Store.SaveIfDirty();
    }

    internal void NotifyQuit()
    {
        using var current = Enter();
        var listeners = new List<IQuitListener>();
        ForEachLiveComponent(c => { if (c is IQuitListener q) listeners.Add(q); });
        foreach (var q in listeners) Invoke((Component)q, "OnApplicationQuit", static c => ((IQuitListener)c).OnApplicationQuit());
        Store.Save();
    }

    /// <summary>Raised when the engine is disposed, before the store's last save; services flush their files here.</summary>
    public event Action? Disposing;

    // Pipes and devices report no size and appending to one can block the start for ever; an empty log holds
    // nothing to keep. Either way the run plays on, logging to the console only.
    private void AddLogFile(string path)
    {
        if (File.Exists(path) && new FileInfo(path).Length == 0)
        {
            Log.Warning($"The log file {path} is empty or not a regular file (a pipe or a device); this run writes no log file. Remove it to have one again.");
            return;
        }
        Log.AddSink(new FileLogSink(path));
    }

    public void Dispose()
    {
        if (_disposed) return;
        using (Enter()) Disposing?.Invoke();
        _disposed = true;
        Services.Dispose();
        Store.Save();
        Store.Dispose();
        Physics.Dispose();
        Log.Flush();
        if (_made.Value == this) _made.Value = null;
    }
}
