using System.Numerics;
using Platform.Hosting;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Runs an engine in a native window: each frame polls input into the engine, steps it once, draws the scene
/// through the live camera view and then the user interface on top. Frames are paced to the application's target
/// frame rate; the engine measures and clamps frame time on its own clock. Closing the window, or reaching the
/// frame limit, goes through the application's quit path, so quit listeners run and the store is saved.
/// </summary>
public sealed class DesktopHost : IHost
{
    private readonly DesktopOptions _options;
    private readonly DesktopInput _input = new();
    private readonly FrameOverlay _overlay = new();
    private readonly WindowSizeCap _sizeCap = new();
    private TextureCache? _textures;
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private RaylibAudio? _audio;
    private bool _audioOpened;
    private int _appliedFrameRate = int.MinValue;
    private volatile bool _closeRequested;
    private bool _polledWithoutPresenting;
    private bool _captureWanted;
    private readonly int[] _shotFrames;
    private int _nextShot;
    private readonly LoadMemoryRelease? _loadRelease;

    // The library's automation event that saves the next numbered screenshot (its event types are not exported).
    private const uint TakeScreenshotEvent = 22;

    public DesktopHost(Engine engine, DesktopOptions options)
    {
        Engine = engine;
        _options = options;
        _shotFrames = options.ScreenshotFrames.Distinct().Order().ToArray();
        if (options.ReleaseLoadMemory) _loadRelease = new LoadMemoryRelease();
    }

    public Engine Engine { get; }

    /// <inheritdoc/>
    public Action? BeforeStep { get; set; }

    /// <inheritdoc/>
    public Action? AfterStep { get; set; }

    /// <summary>Whether the frame overlay (F3) is shown.</summary>
    public bool ShowOverlay { get => _overlay.Visible; set => _overlay.Visible = value; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Frames drawn and presented so far: all run frames but those that ended in a scene switch.</summary>
    public int PresentedCount { get; private set; }

    /// <summary>Whether the window is open.</summary>
    public bool IsOpen { get; private set; }

    internal SceneRenderer Scene => _scene ?? throw new InvalidOperationException("The window is not open.");

    internal UiRenderer Ui => _ui ?? throw new InvalidOperationException("The window is not open.");

    /// <summary>Opens the window and loads what drawing needs; fails with an explanation when there is no display.</summary>
    public void Open()
    {
        if (IsOpen) return;
        OpenWindow(_options, Engine.Options.DataDirectory);
        // A window made early was made with the launcher's title, most often the one the content names too.
        if (_windowTitle != _options.Title)
        {
            Raylib.SetWindowTitle(_options.Title);
            _windowTitle = _options.Title;
        }
        IsOpen = true;
        _textures = new TextureCache(Engine);
        _scene = new SceneRenderer(Engine, _textures);
        _ui = new UiRenderer(Engine, _textures, (_options.Prepared ?? _opened)?.TakeFont());
        if (AntialiasChoice is { } choice) Engine.Log.Info(choice);
        Engine.Input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _options.Startup?.Mark("drawing ready");
    }

    /// <summary>
    /// Opens the native window alone, before there is an engine to draw: creating it is mostly the graphics
    /// driver's work on this thread, so a launcher may build its engine on another thread meanwhile. A host's
    /// <see cref="Open"/> then takes this window (and its title from the host's options). A window opened
    /// <see cref="DesktopOptions.Hidden"/> is taken and shown by the next call when it was made as that call asks
    /// (its anti-aliasing, the data folder its captures go to); otherwise it is closed and the window made again.
    /// </summary>
    public static void OpenWindow(DesktopOptions options, string dataDirectory)
    {
        if (Raylib.IsWindowReady())
        {
            if (_hiddenFor is not { } hidden) return;
            bool multisampleWanted = options.Antialias switch
            {
                AntialiasMode.On => true,
                AntialiasMode.Off => false,
                _ => !hidden.Software,
            };
            if (hidden.DataDirectory == Path.GetFullPath(dataDirectory) && multisampleWanted == hidden.Multisample)
            {
                AntialiasChoice = DescribeAntialias(hidden.Multisample, options.Antialias, hidden.Renderer, hidden.Software);
                // A call that wants it hidden too leaves it for the next to take.
                if (options.Hidden) return;
                _hiddenFor = null;
                Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
                _opened?.ReleaseDisplay();
                return;
            }
            _hiddenFor = null;
            Raylib.CloseWindow();
        }
        // Finding the font and rendering its glyphs needs no GL context: it is done while the driver makes one.
        var prepared = options.Prepared ?? _opened ?? WindowPreparation.Begin();
        if (prepared.DisplayProblem is { } problem)
        {
            prepared.Discard();
            throw new InvalidOperationException(problem);
        }
        _opened = prepared;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is fixed when the window is made, but what the renderer can afford is known only once a
        // context exists: the automatic choice opens without it and opens again with it on a hardware renderer.
        bool multisample = options.Antialias == AntialiasMode.On;
        OpenWindowWithCapturesIn(options, dataDirectory, multisample);
        var renderer = GlRenderer.Name();
        bool software = renderer is not null && GlRenderer.IsSoftware(renderer);
        if (options.Antialias == AntialiasMode.Auto && !software && Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
            multisample = true;
            OpenWindowWithCapturesIn(options, dataDirectory, multisample);
        }
        // The window has its own connection to the display now, or will have none. A hidden one may still be closed
        // and made again, which would leave the display with no client (and a virtual one resetting) in between.
        if (!options.Hidden || !Raylib.IsWindowReady()) prepared.ReleaseDisplay();
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened; see the log above.");
        AntialiasChoice = DescribeAntialias(multisample, options.Antialias, renderer, software);
        Raylib.SetWindowMinSize(180, 320);
        // Escape belongs to the game (back, pause); only the window's close button ends the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.Hidden) _hiddenFor = (multisample, software, renderer, Path.GetFullPath(dataDirectory));
        options.Startup?.Mark("window open");
    }

    private static string DescribeAntialias(bool multisample, AntialiasMode mode, string? renderer, bool software) =>
        (multisample ? "Anti-aliasing on (4x): " : "Anti-aliasing off: ") + (mode switch
        {
            AntialiasMode.On => "asked for",
            AntialiasMode.Off => "turned off",
            _ => software ? $"the GL renderer ({renderer}) rasterises in software" : $"the GL renderer is {renderer ?? "unknown"}",
        }) + ".";

    // How the hidden window open now was made, until a later call takes it.
    private static (bool Multisample, bool Software, string? Renderer, string DataDirectory)? _hiddenFor;

    // What the window open now was prepared with, for the host that takes the window; one window a process, so one of these.
    private static WindowPreparation? _opened;

    // The title the window open now shows.
    private static string? _windowTitle;

    /// <summary>Closes a window opened by <see cref="OpenWindow"/> that no host took (the engine could not be built).</summary>
    public static void CloseWindow()
    {
        _hiddenFor = null;
        _opened?.Discard();
        _opened = null;
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    /// <summary>How the last window opened chose its anti-aliasing, for the log.</summary>
    internal static string? AntialiasChoice { get; private set; }

    private static void OpenWindowWithCapturesIn(DesktopOptions options, string dataDirectory, bool multisample)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (multisample ? ConfigFlags.Msaa4xHint : 0) | (options.Hidden ? ConfigFlags.HiddenWindow : 0));
        // The library saves its own F12 screenshots next to the working directory it sees when the window opens;
        // opening from the data directory puts them with the game's other files instead of wherever it was started.
        var previous = Directory.GetCurrentDirectory();
        try
        {
            Directory.CreateDirectory(dataDirectory);
            Directory.SetCurrentDirectory(dataDirectory);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        try { Raylib.InitWindow(options.Width, options.Height, options.Title); }
        finally
        {
            // The folder the game was started in may have been removed meanwhile: the window is made all the same.
            try { Directory.SetCurrentDirectory(previous); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        _windowTitle = options.Title;
        // The library keeps the flags of every window made before, so one made again after a hidden one would be hidden too.
        if (!options.Hidden && Raylib.IsWindowReady() && Raylib.IsWindowState(ConfigFlags.HiddenWindow)) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>Opens the window if needed and starts the engine at a build-list scene, unless it has started already.</summary>
    public void Start(int firstSceneIndex = 0)
    {
        Open();
        if (!Engine.IsStarted) Engine.Start(firstSceneIndex);
    }

    // After the first frame is on screen, which needs neither: opening the sound device and the display server's
    // raw button feed would only keep the window blank longer. The start-up hooks have handed the engine its
    // sound bank by then, and a click cannot come before there is a window to click.
    private void OpenAfterFirstFrame()
    {
        _input.OpenRawButtons(Engine.Log);
        if (_audioOpened || Engine.Audio.Output is not null) return;
        _audioOpened = true;
        _audio = RaylibAudio.Open(Engine);
    }

    /// <summary>One frame: input, step, draw; false when the loop should end.</summary>
    public bool RunFrame()
    {
        if (_closeRequested || Raylib.WindowShouldClose())
        {
            Engine.Application.Quit();
            return false;
        }
        ApplyFrameRate();
        _sizeCap.Apply();
        _input.Poll(Engine.Input);
        // The library saves its own capture for an F12 press it sees at the poll inside presenting; a tap that came
        // and went between polls, or one polled on a frame that was not presented, is the host's to take.
        bool libraryCaptures = Raylib.IsKeyPressed(KeyboardKey.F12) && !_polledWithoutPresenting;
        _polledWithoutPresenting = false;
        BeforeStep?.Invoke();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Engine.Step();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        AfterStep?.Invoke();
        _audio?.Update();
        DesktopInput.ApplyRumble(Engine.Input);
        FrameCount++;
        // The window's own keys are read from the engine's event feed, like every other key, so no tap is lost.
        if (Engine.Input.GetKeyDown(KeyCode.F11)) Raylib.ToggleBorderlessWindowed();
        if (Engine.Input.GetKeyDown(KeyCode.F3)) _overlay.Visible = !_overlay.Visible;
        if (Engine.Input.GetKeyDown(KeyCode.F12) && !libraryCaptures) _captureWanted = true;

        // A frame whose end replaced the scene would show the new objects through the old scene's view, before
        // they have started, and one with a load still due shows the old scene under the new one's menu: the
        // window keeps the last presented picture instead, and the limit waits for a frame that can be shown, so
        // a screenshot never catches one half-built.
        bool ready = Engine.FrameReady;
        bool last = Engine.Application.IsQuitting || (ready && FrameCount >= (_options.FrameLimit ?? int.MaxValue));
        if (!ready)
        {
            if (last) return false;
            // Presenting is skipped, input is not: the next frame must see the events of this one.
            Raylib.PollInputEvents();
            _polledWithoutPresenting = true;
            return true;
        }

        Raylib.BeginDrawing();
        var view = Engine.Cameras.Output;
        Raylib.ClearBackground(view.ClearColor.ToRaylib());
        Scene.Draw(view);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        _ui!.Draw(view);
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Waiting for the GL to finish is measured only while the overlay shows it: the wait itself costs overlap.
        long t4 = t3;
        if (_overlay.Visible)
        {
            Rlgl.DrawRenderBatchActive();
            GlRenderer.Finish();
            t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        _overlay.Add(t1 - t0, t2 - t1, t3 - t2, t4 - t3, Scene.DrawCalls, Scene.Triangles, _ui.ItemsDrawn);
        _overlay.Draw();
        if (_options.ScreenshotPath is { } path)
        {
            if (_shotFrames.Length == 0 && last) ScreenCapture.Save(path);
            for (; _nextShot < _shotFrames.Length && _shotFrames[_nextShot] <= FrameCount; _nextShot++)
                ScreenCapture.Save(ScreenCapture.FramePath(path, _shotFrames[_nextShot]));
        }
        if (_captureWanted)
        {
            // Through the library, so the file takes the next number of its own sequence. The library reads the
            // back buffer at once, so the interface still waiting in the draw batch is flushed first.
            Rlgl.DrawRenderBatchActive();
            Raylib.PlayAutomationEvent(new AutomationEvent { Type = TakeScreenshotEvent });
            _captureWanted = false;
        }
        Raylib.EndDrawing();
        if (++PresentedCount == 1)
        {
            _options.Startup?.Mark("frame presented");
            LogFirstFrame();
            OpenAfterFirstFrame();
        }
        // After the frame is out: the first frame's time and a level's first picture do not wait for it.
        _loadRelease?.AfterPresented(Engine.Scenes.ActiveScene);
        return !last;
    }

    public void ShowFailure(string message)
    {
        Open();
        _appliedFrameRate = int.MinValue;
        ShowFailure(message, Path.Combine(Engine.Options.DataDirectory, "logs", "game.log"), _options, () => _closeRequested);
    }

    /// <summary>
    /// Shows why the game could not start in a window of its own (opened here if none is open), until the player
    /// closes it or the options' frame limit is reached, taking the options' screenshot on the last frame.
    /// </summary>
    public static void ShowFailure(string message, string? logFile, DesktopOptions options, Func<bool>? closeRequested = null)
    {
        OpenWindow(options, Directory.GetCurrentDirectory());
        // Nothing moves on this screen; a low rate keeps it from spinning a core while it waits to be closed.
        Raylib.SetTargetFPS(20);
        var footer = logFile is null ? "Close the window to quit." : $"The log has the details: {logFile}. Close the window to quit.";
        for (int frame = 1; closeRequested?.Invoke() != true && !Raylib.WindowShouldClose(); frame++)
        {
            bool last = frame >= (options.FrameLimit ?? int.MaxValue);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(28, 30, 36, 255));
            int width = Raylib.GetScreenWidth(), margin = 24, y = margin;
            y = DrawWrapped("The game could not start", margin, y, width - 2 * margin, 28, new Raylib_cs.Color(255, 120, 110, 255)) + 16;
            y = DrawWrapped(message, margin, y, width - 2 * margin, 20, Raylib_cs.Color.RayWhite) + 24;
            DrawWrapped(footer, margin, y, width - 2 * margin, 16, Raylib_cs.Color.LightGray);
            if (last && options.ScreenshotPath is { } path) ScreenCapture.Save(path);
            Raylib.EndDrawing();
            if (last) break;
        }
    }

    // Draws text broken into lines at spaces to fit the width (a word longer than the width gets a line of its
    // own); returns the y below the last line.
    private static int DrawWrapped(string text, int x, int y, int width, int size, Raylib_cs.Color color)
    {
        var line = "";
        foreach (var word in Pieces(text, width, size))
        {
            var longer = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureText(longer, size) > width)
            {
                Raylib.DrawText(line, x, y, size, color);
                y += size + size / 3;
                line = word;
            }
            else line = longer;
        }
        if (line.Length > 0)
        {
            Raylib.DrawText(line, x, y, size, color);
            y += size + size / 3;
        }
        return y;
    }

    // The words of the text; one too wide for a line on its own (a file's path, mostly) is cut after the last '/'
    // that fits, else after the last character that fits, so none of it runs off the window.
    private static IEnumerable<string> Pieces(string text, int width, int size)
    {
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var rest = word;
            while (rest.Length > 1 && Raylib.MeasureText(rest, size) > width)
            {
                int fits = 1;
                while (fits < rest.Length && Raylib.MeasureText(rest[..(fits + 1)], size) <= width) fits++;
                int slash = rest.LastIndexOf('/', fits - 1);
                int cut = slash > 0 ? slash + 1 : fits;
                yield return rest[..cut];
                rest = rest[cut..];
            }
            yield return rest;
        }
    }

    /// <summary>The one line that says how long start-up took; the start-up benchmark waits for it.</summary>
    public const string FirstFrameLine = "First frame presented";

    private void LogFirstFrame()
    {
        var since = _options.Startup?.SinceProcessStart() ?? DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        var phases = _options.Startup?.Describe(since) is { Length: > 0 } marks ? $" ({marks})" : "";
        Engine.Log.Info($"{FirstFrameLine} {since.TotalMilliseconds:F0} ms after the process started{phases}.");
    }

    /// <summary>Ends the loop at the start of the next frame, as if the window were closed.</summary>
    public void RequestClose() => _closeRequested = true;

    private void ApplyFrameRate()
    {
        // The library paces a frame against the end of the one before, and the first has none but the window's
        // creation: paced, it would hold back what follows the first picture (the start's line, the sound device,
        // the second frame) by up to a frame's period. The rate applies from the second frame.
        int fps = PresentedCount == 0 ? 0 : Math.Max(0, Engine.Application.TargetFrameRate);
        if (fps == _appliedFrameRate) return;
        _appliedFrameRate = fps;
        Raylib.SetTargetFPS(fps);
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        if (_audio is not null)
        {
            if (ReferenceEquals(Engine.Audio.Output, _audio)) Engine.Audio.Output = null;
            _audio.Dispose();
            _audio = null;
        }
        _ui?.Dispose();
        _scene?.Dispose();
        _textures?.Dispose();
        _input.Dispose();
        _opened?.Discard();
        _opened = null;
        _hiddenFor = null;
        Raylib.CloseWindow();
        IsOpen = false;
    }
}
