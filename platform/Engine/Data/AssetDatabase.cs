using Newtonsoft.Json.Linq;

namespace Platform.Data;

/// <summary>
/// Loads the content folder's files by content path (forward slashes, relative to the content root):
/// scenes (".scene.json"), templates (".template.json"), assets (".asset.json") and textures.
/// Templates and assets are loaded once and shared; a scene is parsed once and copied for every load.
/// Every read goes through <see cref="Folder"/>, so no path, link or special file takes a read outside the folder.
/// </summary>
public sealed class AssetDatabase
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject[]> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    // What each template lists, from its text (DataReader.ListedObjects): the validator keeps these from file to
    // file, so a template too big for the files that copy it is read once, not once for each.
    private readonly Dictionary<string, long> _listed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _counting = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loadingTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?> _textureChecks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> _uses = new(StringComparer.Ordinal);
    private readonly Stack<string> _reading = new();
    private int _includeDepth;

    internal AssetDatabase(Engine engine, string contentRoot)
    {
        Engine = engine;
        Folder = new ContentFolder(contentRoot);
        ContentRoot = Folder.Root;
        if (Folder.Check(ProjectFile, out _) is not ContentFolder.FileNotFound) Project = ReadProject();
    }

    public const string ProjectFile = "project.json";

    /// <summary>
    /// How many templates and assets may be loading inside one another at once. Each level costs stack; a chain
    /// of files each including the next would otherwise exhaust it, which ends the process without a message.
    /// </summary>
    public const int MaxIncludeDepth = 16;

    /// <summary>The most bytes a texture file may hold.</summary>
    public const long MaxTextureBytes = 64L * 1024 * 1024;

    public Engine Engine { get; }

    /// <summary>The content folder, through which every file is reached.</summary>
    public ContentFolder Folder { get; }

    /// <summary>
    /// Where data named a texture the window could not draw or a scene that could not be loaded, as load-error
    /// messages (file, line, field). Neither stops the load; the validator reports them.
    /// </summary>
    internal List<string> ReferenceProblems { get; } = new();

    /// <summary>Forgets every loaded file, so the next load reads from disk again (the validator and fuzz tests use it).</summary>
    internal void ClearCache(bool keepListedCounts = false)
    {
        if (!keepListedCounts) _listed.Clear();
        ReferenceProblems.Clear();
        _textureChecks.Clear();
        _templates.Clear();
        _assets.Clear();
        _scenes.Clear();
        _textures.Clear();
        _uses.Clear();
    }

    /// <summary>
    /// The file and every file it was built from, as loaded so far: the templates, assets and textures it names,
    /// and theirs in turn. A live reload watches these.
    /// </summary>
    public IReadOnlyCollection<string> FilesOf(string contentPath)
    {
        var all = new HashSet<string>(StringComparer.Ordinal);
        var open = new Stack<string>();
        open.Push(Normalize(contentPath));
        while (open.Count > 0)
        {
            var f = open.Pop();
            if (!all.Add(f)) continue;
            if (_uses.TryGetValue(f, out var used)) foreach (var u in used) open.Push(u);
        }
        return all;
    }

    /// <summary>
    /// Forgets the loaded copies of these files and of every file built from them, so the next load reads them
    /// from disk again; what is already in a scene keeps the copies it was made from.
    /// </summary>
    public void Forget(IEnumerable<string> contentPaths)
    {
        var stale = new HashSet<string>(contentPaths.Select(Normalize), StringComparer.Ordinal);
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var (file, used) in _uses)
                if (!stale.Contains(file) && used.Overlaps(stale)) grew = stale.Add(file) | grew;
        }
        foreach (var f in stale)
        {
            _templates.Remove(f);
            _listed.Remove(f);
            _assets.Remove(f);
            _scenes.Remove(f);
            _textures.Remove(f);
            _textureChecks.Remove(f);
            _uses.Remove(f);
        }
    }

    // Notes that the file being read names this one, and reads it (if not cached) with its own uses noted under it.
    private void NoteUse(string key)
    {
        if (_reading.TryPeek(out var reader) && reader != key)
        {
            if (!_uses.TryGetValue(reader, out var used)) _uses[reader] = used = new HashSet<string>(StringComparer.Ordinal);
            used.Add(key);
        }
    }

    private T Reading<T>(string key, Func<T> read)
    {
        _reading.Push(key);
        try { return read(); }
        finally { _reading.Pop(); }
    }
    public string ContentRoot { get; }
    public ProjectSettings? Project { get; }

    public IReadOnlyList<string> ResourcesRoots => Project?.ResourcesRoots ?? ["resources"];

    /// <summary>The longest content path accepted, in characters (well inside every file system's own limit).</summary>
    public const int MaxPathLength = 1024;

    /// <summary>
    /// A content path in canonical form; throws for absolute paths, paths that climb out of the content folder,
    /// control characters and paths longer than <see cref="MaxPathLength"/>.
    /// </summary>
    public static string Normalize(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("empty content path");
        if (path.Length > MaxPathLength) throw new ArgumentException($"content path '{path[..40]}...' is {path.Length} characters long; at most {MaxPathLength} are allowed");
        if (path.Any(char.IsControl)) throw new ArgumentException($"content path holds a control character (code {(int)path.First(char.IsControl)}); paths are plain text");
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || (p.Length > 1 && p[1] == ':')) throw new ArgumentException($"content path '{path}' must be relative to the content folder");
        var parts = new List<string>();
        foreach (var part in p.Split('/'))
        {
            if (part is "" or ".") continue;
            if (part == "..")
            {
                if (parts.Count == 0) throw new ArgumentException($"content path '{path}' leaves the content folder");
                parts.RemoveAt(parts.Count - 1);
            }
            else parts.Add(part);
        }
        if (parts.Count == 0) throw new ArgumentException($"content path '{path}' names the content folder itself, not a file in it");
        return string.Join('/', parts);
    }

    /// <summary>Whether the path names a regular file that can be read inside the content folder.</summary>
    public bool Exists(string contentPath) => Problem(contentPath) is null;

    /// <summary>Why the path cannot be read (it leads out, loops, is missing, is not a regular file), or null.</summary>
    public string? Problem(string contentPath)
    {
        try { return Folder.Check(Normalize(contentPath), out _); }
        catch (ArgumentException ex) { return ex.Message; }
    }

    /// <summary>
    /// A texture's bytes, for the window to decode: a PNG file of an accepted size; a <see cref="DataException"/>
    /// naming the file when it cannot be read or is not one.
    /// </summary>
    public byte[] ReadTextureBytes(string contentPath)
    {
        var key = Normalize(contentPath);
        var bytes = Folder.ReadBytes(key, MaxTextureBytes);
        return PngHeader.Problem(bytes) is { } problem ? throw new DataException(key, 0, 0, "", problem) : bytes;
    }

    /// <summary>Why the window could not draw this texture (the reasons <see cref="ReadTextureBytes"/> gives), or null.</summary>
    public string? TextureProblem(string contentPath)
    {
        // Many fields name the same few textures; each file is read once per load of the cache.
        if (_textureChecks.TryGetValue(contentPath, out var known)) return known;
        string? problem;
        try
        {
            ReadTextureBytes(contentPath);
            problem = null;
        }
        catch (DataException ex) { problem = ex.Problem; }
        catch (ArgumentException ex) { problem = ex.Message; }
        return _textureChecks[contentPath] = problem;
    }

    internal string ReadText(string contentPath) => Folder.ReadText(contentPath, DataReader.MaxFileBytes);

    /// <summary>A scene's root objects, built inert (not in any scene, no lifecycle calls yet).</summary>
    public SceneObject[] LoadSceneObjects(string contentPath)
    {
        var key = Normalize(contentPath);
        NoteUse(key);
        if (!_scenes.TryGetValue(key, out var prototype))
        {
            _uses.Remove(key);
            prototype = Reading(key, () => DataReader.ReadScene(this, key, DataReader.Parse(key, ReadText(key))));
            _scenes[key] = prototype;
        }
        return ObjectCloner.CloneMany(prototype);
    }

    public Template LoadTemplate(string contentPath)
    {
        var key = Normalize(contentPath);
        NoteUse(key);
        if (_templates.TryGetValue(key, out var t)) return t;
        // The reader that asked for it names the reference closing the loop (see DataReader.Guard).
        if (!_loadingTemplates.Add(key)) throw new DataException(key, 0, 0, "", IncludesItself);
        try
        {
            EnterInclude(key);
            _uses.Remove(key);
            int objects = 0, built = 0;
            var root = Reading(key, () => DataReader.ReadTemplate(this, key, DataReader.Parse(key, ReadText(key)), out objects, out built));
            t = new Template(key, root, objects, built);
            _templates[key] = t;
            return t;
        }
        finally
        {
            _includeDepth--;
            _loadingTemplates.Remove(key);
        }
    }

    /// <summary>
    /// How many objects a copy of the template builds at the least beyond its root, known without building it:
    /// what it builds when loaded, else what its text lists and the templates it copies list in turn. A file that
    /// cannot be read, or a copy that closes a loop, counts none: its load says why; one that lists more than any
    /// file may build is refused.
    /// </summary>
    internal long ListedObjects(string contentPath)
    {
        string key;
        try { key = Normalize(contentPath); }
        catch (ArgumentException) { return 0; }
        if (_templates.TryGetValue(key, out var t)) return t.ObjectCount - t.BuiltByComponents - 1;
        if (_listed.TryGetValue(key, out var n)) return n;
        if (_counting.Count >= MaxIncludeDepth || !_counting.Add(key)) return 0;
        try
        {
            var copies = new List<string>();
            (long Count, int Line, int Column) listed;
            try { listed = DataReader.ListedObjects(ReadText(key), DataReader.MaxObjects, copies); }
            catch (Exception ex) when (ex is DataException or IOException or ArgumentException or UnauthorizedAccessException) { listed = (0, 0, 0); }
            // Refused here as its own read would refuse it, naming the place in it, without reading it again.
            if (listed.Count > DataReader.MaxObjects) throw DataReader.ListsTooMany(key, listed.Line, listed.Column);
            n = listed.Count;
            // Past the limit is enough to know: the sum stays small however the copies nest.
            foreach (var copy in copies)
                if (n <= DataReader.MaxObjects) n += ListedObjects(copy);
            return _listed[key] = n;
        }
        finally { _counting.Remove(key); }
    }

    public Asset LoadAsset(string contentPath)
    {
        var key = Normalize(contentPath);
        NoteUse(key);
        if (_assets.TryGetValue(key, out var a)) return a;
        try
        {
            EnterInclude(key);
            _uses.Remove(key);
            _reading.Push(key);
            try
            {
                var asset = DataReader.CreateAsset(this, key, DataReader.Parse(key, ReadText(key)), out var fill);
                // Registered before its fields are read, so assets may refer to each other in a cycle.
                _assets[key] = asset;
                try { fill(); }
                catch { _assets.Remove(key); throw; }
                return asset;
            }
            finally { _reading.Pop(); }
        }
        finally { _includeDepth--; }
    }

    private void EnterInclude(string key)
    {
        if (++_includeDepth > MaxIncludeDepth)
            throw new DataException(key, 0, 0, "", $"templates and assets nest more than {MaxIncludeDepth} deep here (each loading the next); shorten the chain");
    }

    internal const string IncludesItself = "template includes itself (directly or through other templates)";

    public T LoadAsset<T>(string contentPath) where T : Asset =>
        LoadAsset(contentPath) as T ?? throw new DataException(Normalize(contentPath), 0, 0, "", $"asset is not a {typeof(T).Name}");

    internal Texture LoadTexture(string contentPath)
    {
        var key = Normalize(contentPath);
        NoteUse(key);
        if (!_textures.TryGetValue(key, out var t)) _textures[key] = t = new Texture(key);
        return t;
    }

    /// <summary>
    /// Every asset of type T under <paramref name="path"/> of the resources roots, in path order; the empty path
    /// means all roots combined. Component types are looked up on the roots of templates there. A file counts once,
    /// however many roots reach it (a root listed twice, one inside another, or one that is a link to another).
    /// </summary>
    public T[] LoadAll<T>(string path) where T : class
    {
        var results = new List<T>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var root in ResourcesRoots)
        {
            string dir;
            try { dir = Normalize(path.Length == 0 ? root : root + "/" + path); }
            catch (ArgumentException) { continue; }
            foreach (var rel in Folder.FindFiles(dir, ".json"))
            {
                // Judged by where the file really is, so two names for one folder reach it once.
                if (!seen.Add(Folder.Check(rel, out var real) is null ? real : rel)) continue;
                if (rel.EndsWith(".asset.json", StringComparison.Ordinal))
                {
                    if (LoadAsset(rel) is T a) results.Add(a);
                }
                else if (rel.EndsWith(".template.json", StringComparison.Ordinal) && (typeof(Component).IsAssignableFrom(typeof(T)) || typeof(T) == typeof(Template)))
                {
                    var tpl = LoadTemplate(rel);
                    if (tpl is T tt) results.Add(tt);
                    else if (tpl.Root.GetComponent<T>() is { } c) results.Add(c);
                }
            }
        }
        return results.ToArray();
    }

    // The game and the validator both read the project here, so a path that either would refuse fails for both.
    private ProjectSettings ReadProject()
    {
        var token = DataReader.Parse(ProjectFile, ReadText(ProjectFile));
        if (token is not JObject o) throw ProjectError(token, "", "expected an object");
        foreach (var p in o.Properties())
            if (p.Name is not ("name" or "buildList" or "resourcesRoots"))
                throw ProjectError(p, "", $"unknown key '{p.Name}'; expected one of: name, buildList, resourcesRoots");
        var name = o["name"] is { } n ? n.Type == JTokenType.String ? n.Value<string>()! : throw ProjectError(n, "name", "expected a string") : "Game";
        var roots = ProjectPaths(o, "resourcesRoots", "a folder", "folders");
        return new ProjectSettings
        {
            Name = name,
            BuildList = ProjectPaths(o, "buildList", "a scene path", "scene paths"),
            BuildListAt = o["buildList"] is Newtonsoft.Json.IJsonLineInfo at && at.HasLineInfo() ? (at.LineNumber, at.LinePosition) : (0, 0),
            ResourcesRoots = roots.Count > 0 ? roots : ["resources"],
            NamedResourcesRoots = roots,
        };
    }

    private List<string> ProjectPaths(JObject o, string key, string what, string whatPlural)
    {
        var paths = new List<string>();
        if (o[key] is not { } tok) return paths;
        if (tok is not JArray arr) throw ProjectError(tok, key, $"expected a list of {whatPlural}");
        for (int i = 0; i < arr.Count; i++)
        {
            var field = $"{key}[{i}]";
            if (arr[i].Type != JTokenType.String) throw ProjectError(arr[i], field, $"expected {what} (a string)");
            string path;
            try { path = Normalize(arr[i].Value<string>()!); }
            catch (ArgumentException ex) { throw ProjectError(arr[i], field, ex.Message); }
            // A missing or broken scene is the validator's to report; a path that leads out is never used at all.
            if (Folder.CheckInside(path) is { } problem) throw ProjectError(arr[i], field, $"'{path}' {problem}");
            paths.Add(path);
        }
        return paths;
    }

    private static DataException ProjectError(JToken at, string field, string problem)
    {
        var info = (Newtonsoft.Json.IJsonLineInfo)at;
        return new DataException(ProjectFile, info.HasLineInfo() ? info.LineNumber : 0, info.HasLineInfo() ? info.LinePosition : 0, field, problem);
    }
}
