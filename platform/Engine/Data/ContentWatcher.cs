using System.Diagnostics;
using System.Numerics;
using Platform.UI;

namespace Platform.Data;

/// <summary>
/// Live reload for designers. <see cref="Poll"/>, called every frame, looks a few times a second at the files the
/// active scene was built from (its file, the templates and assets it names, theirs in turn); when one changed, it
/// reads the scene again and, if that succeeds, loads it in place of the running one. A file with an error is
/// logged and shown on screen, and the scene already running keeps playing until the files are mended.
/// </summary>
public sealed class ContentWatcher
{
    /// <summary>The log line's start, and the heading of the on-screen message.</summary>
    public const string Heading = "Live reload failed";

    private readonly Engine _engine;
    private readonly TimeSpan _interval;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Dictionary<string, (DateTime Written, long Length)> _seen = new(StringComparer.Ordinal);
    private TimeSpan _lastLook;
    private Scene? _scene;
    private SceneObject? _overlay;
    private RectLayout? _panel;
    private Text? _message;

    public ContentWatcher(Engine engine, TimeSpan? interval = null)
    {
        _engine = engine;
        _interval = interval ?? TimeSpan.FromSeconds(0.25);
    }

    /// <summary>
    /// Reference units at the top of the screen that the message stays below, so the game's own top row (its
    /// buttons, a score) stays readable while a file is broken.
    /// </summary>
    public float MessageTop { get; init; } = 20f;

    /// <summary>Why the last reload failed (file, line, problem), or null once a reload has succeeded.</summary>
    public string? Problem { get; private set; }

    /// <summary>Scenes loaded again because their files changed.</summary>
    public int Reloads { get; private set; }

    public void Poll()
    {
        if (Problem is not null) PlaceMessage();
        var scene = _engine.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, _scene))
        {
            // A new scene (a reload of ours, or the game moving on): watch what this one was built from.
            _scene = scene;
            _seen.Clear();
            if (scene.Path.Length > 0) Look(_engine.Assets.FilesOf(scene.Path), out _);
            _lastLook = _clock.Elapsed;
            return;
        }
        if (scene.Path.Length == 0 || _clock.Elapsed - _lastLook < _interval) return;
        _lastLook = _clock.Elapsed;
        var before = new Dictionary<string, (DateTime, long)>(_seen);
        if (!Look(_seen.Keys.ToList(), out var changed)) return;
        // An editor saving a file may empty it before it writes it again: such a file is caught mid-save, not
        // broken. The reload waits for the write; the other changes are kept to be seen with it.
        if (changed.Where(f => _seen[f].Item2 == 0 && before[f].Item2 > 0).ToList() is { Count: > 0 } emptied)
        {
            foreach (var f in changed.Except(emptied)) _seen[f] = before[f];
            _engine.Log.Info($"Live reload: {string.Join(", ", emptied)} is being written; it is read once it is saved.");
            return;
        }

        _engine.Assets.Forget(changed);
        try
        {
            _engine.Assets.LoadSceneObjects(scene.Path);
        }
        catch (DataException ex)
        {
            // Watch the broken files as well as the old ones, so mending any of them is seen.
            Look(_engine.Assets.FilesOf(scene.Path), out _);
            Show(ex.Message);
            return;
        }
        Hide();
        Reloads++;
        _engine.Log.Info($"Live reload: {string.Join(", ", changed)} changed; scene '{scene.Name}' loaded again.");
        if (scene.BuildIndex >= 0) _engine.Scenes.LoadScene(scene.BuildIndex);
        else _engine.Scenes.LoadScene(scene.Path);
    }

    // Notes the files' write time and length; true when any differs from what was noted before (a new one does not).
    private bool Look(IEnumerable<string> files, out List<string> changed)
    {
        changed = new List<string>();
        foreach (var f in files)
        {
            var stamp = Stamp(f);
            if (_seen.TryGetValue(f, out var before) && before != stamp) changed.Add(f);
            _seen[f] = stamp;
        }
        return changed.Count > 0;
    }

    private (DateTime, long) Stamp(string contentPath)
    {
        try
        {
            var info = new FileInfo(Path.Combine(_engine.Assets.ContentRoot, contentPath));
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return (DateTime.MinValue, -1);
        }
    }

    internal void Show(string message)
    {
        Problem = message;
        _engine.Log.Error($"{Heading}: {message}; the last good version keeps playing.");
        if (!_overlay.IsAlive()) BuildOverlay();
        _message!.Content = $"{Heading}\n{message}\nThe last good version keeps playing; save the file again once mended.";
        PlaceMessage();
        _overlay!.SetActive(true);
    }

    private void Hide()
    {
        Problem = null;
        if (_overlay.IsAlive()) _overlay.SetActive(false);
    }

    // A panel above everything, kept across scene loads; placed by PlaceMessage.
    private void BuildOverlay()
    {
        _overlay = _engine.CreateObject("LiveReloadMessage");
        var canvas = _overlay.AddComponent<Canvas>();
        canvas.SortOrder = short.MaxValue;
        var panel = _engine.CreateObject("Panel", _overlay.Transform);
        _panel = panel.AddComponent<RectLayout>();
        _panel.AnchorMin = _panel.AnchorMax = _panel.Pivot = Vector2.Zero;
        panel.AddComponent<Image>().Color = new Color(0.55f, 0.08f, 0.08f, 0.92f);
        var label = _engine.CreateObject("Text", panel.Transform);
        var inset = label.AddComponent<RectLayout>();
        inset.FillParent();
        inset.Size = new Vector2(-32f, -24f);
        _message = label.AddComponent<Text>();
        _message.FontSize = MessageFontSize;
        _message.Color = Color.White;
        _message.Alignment = TextAlignment.TopLeft;
        _overlay.SurviveSceneLoads();
    }

    private const float MessageFontSize = 36f;
    private const float Margin = 20f;

    // Room for the heading, a long problem wrapped over a few lines and the closing sentence at the panel's width.
    private const float PanelHeight = 320f;

    /// <summary>
    /// Where the message goes for this window, in reference units: as wide as the design's column, so its text is
    /// as large and wraps the same way in any window. Below the top row where the column fills the window (a
    /// portrait one); in the spare room left of the column where a wider window has enough of it, so nothing of the
    /// game's own screen is covered there.
    /// </summary>
    internal static UiRect MessageRect(Vector2 screen, Vector2 reference, float top)
    {
        float s = MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
        if (!(s > 0f)) s = 1f;
        float width = reference.X - 2f * Margin;
        float side = (screen.X / s - reference.X) * 0.5f;
        float x = side >= width + 2f * Margin ? side - Margin - width : (screen.X / s - width) * 0.5f;
        return new UiRect(x, top, width, PanelHeight);
    }

    // Laid out again for every frame the message shows, as the window may change shape meanwhile.
    private void PlaceMessage()
    {
        if (_panel is null || !_overlay.IsAlive()) return;
        var canvas = _overlay!.GetComponent<Canvas>()!;
        var r = MessageRect(_engine.Input.ScreenSize, canvas.ReferenceResolution, MessageTop);
        _panel.Offset = r.Min;
        _panel.Size = r.Size;
    }
}
