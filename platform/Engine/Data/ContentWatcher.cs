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
    private Text? _message;

    public ContentWatcher(Engine engine, TimeSpan? interval = null)
    {
        _engine = engine;
        _interval = interval ?? TimeSpan.FromSeconds(0.25);
    }

    /// <summary>Why the last reload failed (file, line, problem), or null once a reload has succeeded.</summary>
    public string? Problem { get; private set; }

    /// <summary>Scenes loaded again because their files changed.</summary>
    public int Reloads { get; private set; }

    public void Poll()
    {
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
        if (!Look(_seen.Keys.ToList(), out var changed)) return;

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

    private void Show(string message)
    {
        Problem = message;
        _engine.Log.Error($"{Heading}: {message}; the last good version keeps playing.");
        if (!_overlay.IsAlive()) BuildOverlay();
        _message!.Content = $"{Heading}\n{message}\nThe last good version keeps playing; save the file again once mended.";
        _overlay!.SetActive(true);
    }

    private void Hide()
    {
        Problem = null;
        if (_overlay.IsAlive()) _overlay.SetActive(false);
    }

    // A panel across the top of the screen, above everything, kept across scene loads.
    private void BuildOverlay()
    {
        _overlay = _engine.CreateObject("LiveReloadMessage");
        var canvas = _overlay.AddComponent<Canvas>();
        canvas.SortOrder = short.MaxValue;
        var panel = _engine.CreateObject("Panel", _overlay.Transform);
        var layout = panel.AddComponent<RectLayout>();
        layout.AnchorMin = Vector2.Zero;
        layout.AnchorMax = new Vector2(1f, 0f);
        layout.Pivot = new Vector2(0.5f, 0f);
        layout.Size = new Vector2(-40f, 300f);
        layout.Offset = new Vector2(0f, 20f);
        panel.AddComponent<Image>().Color = new Color(0.55f, 0.08f, 0.08f, 0.92f);
        var label = _engine.CreateObject("Text", panel.Transform);
        var inset = label.AddComponent<RectLayout>();
        inset.FillParent();
        inset.Size = new Vector2(-32f, -24f);
        _message = label.AddComponent<Text>();
        _message.FontSize = 36f;
        _message.Color = Color.White;
        _message.Alignment = TextAlignment.TopLeft;
        _overlay.SurviveSceneLoads();
    }
}
