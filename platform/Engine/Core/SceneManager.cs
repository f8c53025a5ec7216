using Platform.Data;

namespace Platform;

/// <summary>
/// The build list and the loaded scenes. Loads are single-mode: at the end of the frame (plain) or of the next
/// frame (asynchronous) every object of the old scenes is disabled and destroyed, then the new scene's objects
/// are created and enabled; their start calls run at the start of the following frame, before its updates.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<string> _buildList = new();
    private readonly List<PendingLoad> _pending = new();
    private Scene _active;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Persistent = new Scene(engine, "Persistent", "", -1);
        _active = new Scene(engine, "Untitled", "", -1);
    }

    /// <summary>Holds the roots marked to survive scene loads.</summary>
    public Scene Persistent { get; }

    public Scene ActiveScene => _active;

    public IReadOnlyList<string> BuildList => _buildList;

    public int SceneCountInBuildSettings => _buildList.Count;

    internal void SetBuildList(IEnumerable<string> paths)
    {
        _buildList.Clear();
        _buildList.AddRange(paths);
    }

    public int BuildIndexOf(string pathOrName)
    {
        for (int i = 0; i < _buildList.Count; i++)
            if (_buildList[i] == pathOrName || SceneName(_buildList[i]) == pathOrName) return i;
        return -1;
    }

    public static string SceneName(string path)
    {
        var file = System.IO.Path.GetFileName(path);
        int dot = file.IndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>Loads the build-list scene at the end of this frame, replacing the loaded scenes.</summary>
    public void LoadScene(int buildIndex) => Queue(ResolveIndex(buildIndex), buildIndex, null);

    /// <summary>Loads a scene by build-list name or path at the end of this frame.</summary>
    public void LoadScene(string pathOrName)
    {
        var (path, index) = Resolve(pathOrName);
        Queue(path, index, null);
    }

    /// <summary>Starts an asynchronous single-mode load; it completes at the end of the next frame.</summary>
    public AsyncOperation LoadSceneAsync(int buildIndex)
    {
        var op = new AsyncOperation();
        Queue(ResolveIndex(buildIndex), buildIndex, op);
        return op;
    }

    public AsyncOperation LoadSceneAsync(string pathOrName)
    {
        var (path, index) = Resolve(pathOrName);
        var op = new AsyncOperation();
        Queue(path, index, op);
        return op;
    }

    private string ResolveIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"Scene index {buildIndex} is outside the build list (0..{_buildList.Count - 1}).");
        return _buildList[buildIndex];
    }

    private (string Path, int Index) Resolve(string pathOrName)
    {
        int index = BuildIndexOf(pathOrName);
        if (index >= 0) return (_buildList[index], index);
        if (_engine.Assets.Exists(pathOrName)) return (pathOrName, -1);
        throw new ArgumentException($"No scene named or at '{pathOrName}' in the build list or the content folder.", nameof(pathOrName));
    }

    private void Queue(string path, int index, AsyncOperation? op) =>
        _pending.Add(new PendingLoad(path, index, op, op is null ? _engine.Time.FrameCount : _engine.Time.FrameCount + 1));

    /// <summary>Moves the root of <paramref name="obj"/> into the persistent scene.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene == Persistent || root.Scene is null) return;
        root.Scene.RootList.Remove(root);
        root.SetSceneRecursive(Persistent);
        Persistent.RootList.Add(root);
    }

    /// <summary>End-of-frame point: carries out the loads that are due, in request order.</summary>
    internal void ProcessLoads()
    {
        // A scene may ask for another load while it is being created (the start-up flow does, to reach the stored
        // level without showing the first one); such chains run in the same pass, but a scene that keeps asking for
        // loads is cut off after a few so the frame always ends.
        int loads = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.DueFrame > _engine.Time.FrameCount) continue;
            if (loads == MaxLoadsPerFrame)
            {
                if (!_warnedChain) _engine.Log.Warning($"Scene '{_active.Name}' keeps requesting scene loads while it is created; the rest wait for the next frame.");
                _warnedChain = true;
                return;
            }
            _pending.RemoveAt(i--);
            LoadNow(p.Path, p.Index, p.Operation);
            loads++;
        }
    }

    private const int MaxLoadsPerFrame = 4;
    private bool _handedOver;
    private bool _warnedChain;

    /// <summary>Replaces the loaded scenes at once. Used by the end-of-frame point and by the engine's start.</summary>
    internal void LoadNow(string path, int index, AsyncOperation? op, bool first = false)
    {
        SceneObject[] roots;
        try
        {
            roots = _engine.Assets.LoadSceneObjects(path);
        }
        catch (DataException ex)
        {
            // At start there is no current scene to fall back on, and build-list scene 0 (a splash) only hands over
            // to the next: until a scene after it has loaded, the game has nothing playable and cannot start.
            if (first || !_handedOver)
            {
                var failure = $"The first scene could not be loaded, so the game cannot start: {ex.Message}";
                _engine.Log.Error(failure);
                if (!first) _engine.FailStartup(failure);
            }
            else
            {
                _engine.Log.Error($"Scene load failed, the current scene stays: {ex.Message}");
                LoadFailure ??= ex.Message;
            }
            if (op is not null) { op.Error = ex.Message; op.IsDone = true; }
            return;
        }
        if (!first || index != 0) _handedOver = true;

        var old = _active;
        old.IsLoaded = false;
        for (int i = old.RootList.Count - 1; i >= 0; i--) _engine.DisableHierarchy(old.RootList[i]);
        while (old.RootList.Count > 0) _engine.DestroyImmediate(old.RootList[^1]);

        var scene = new Scene(_engine, SceneName(path), path, index);
        _active = scene;
        LastLoadFrame = _engine.Time.FrameCount;
        foreach (var r in roots)
        {
            r.SetSceneRecursive(scene);
            scene.RootList.Add(r);
        }
        foreach (var r in roots) _engine.BringToLife(r);
        if (op is not null) op.IsDone = true;
    }

    internal bool HasPendingLoads => _pending.Count > 0;

    /// <summary>
    /// Why the first scene load of this run that failed after the start did so (the current scene stayed), or null.
    /// The game shows it to the player; a run without a player ends on it.
    /// </summary>
    public string? LoadFailure { get; private set; }

    /// <summary>The frame in whose end the last scene load was carried out (0 for a load before the first frame).</summary>
    internal int LastLoadFrame { get; private set; } = -1;

    private readonly record struct PendingLoad(string Path, int Index, AsyncOperation? Operation, int DueFrame);
}
