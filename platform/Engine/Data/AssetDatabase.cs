using Newtonsoft.Json.Linq;

namespace Platform.Data;

/// <summary>
/// Loads the content folder's files by content path (forward slashes, relative to the content root):
/// scenes (".scene.json"), templates (".template.json"), assets (".asset.json") and textures.
/// Templates and assets are loaded once and shared; a scene is parsed once and copied for every load.
/// A path may not leave the content folder.
/// </summary>
public sealed class AssetDatabase
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject[]> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loadingTemplates = new(StringComparer.Ordinal);

    internal AssetDatabase(Engine engine, string contentRoot)
    {
        Engine = engine;
        ContentRoot = Path.GetFullPath(contentRoot);
        var projectFile = Path.Combine(ContentRoot, "project.json");
        if (File.Exists(projectFile)) Project = ReadProject(projectFile);
    }

    public Engine Engine { get; }

    /// <summary>Forgets every loaded file, so the next load reads from disk again (the validator and fuzz tests use it).</summary>
    /// <summary>Where data named a texture file that is not there, as load-error messages (file, line, field).</summary>
    internal List<string> MissingTextures { get; } = new();

    internal void ClearCache()
    {
        MissingTextures.Clear();
        _templates.Clear();
        _assets.Clear();
        _scenes.Clear();
        _textures.Clear();
    }
    public string ContentRoot { get; }
    public ProjectSettings? Project { get; }

    public IReadOnlyList<string> ResourcesRoots => Project?.ResourcesRoots ?? ["resources"];

    /// <summary>A content path in canonical form; throws for absolute paths and paths that climb out of the content folder.</summary>
    public static string Normalize(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("empty content path");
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
        return string.Join('/', parts);
    }

    public string FullPath(string contentPath) => Path.Combine(ContentRoot, Normalize(contentPath));

    public bool Exists(string contentPath)
    {
        try { return File.Exists(FullPath(contentPath)); }
        catch (ArgumentException) { return false; }
    }

    internal string ReadText(string contentPath)
    {
        var full = FullPath(contentPath);
        var info = new FileInfo(full);
        if (!info.Exists) throw new DataException(contentPath, 0, 0, "", "file not found");
        if (info.Length > DataReader.MaxFileBytes) throw new DataException(contentPath, 0, 0, "", $"file is {info.Length} bytes; data files may be at most {DataReader.MaxFileBytes} bytes");
        return File.ReadAllText(full);
    }

    /// <summary>A scene's root objects, built inert (not in any scene, no lifecycle calls yet).</summary>
    public SceneObject[] LoadSceneObjects(string contentPath)
    {
        var key = Normalize(contentPath);
        if (!_scenes.TryGetValue(key, out var prototype))
        {
            prototype = DataReader.ReadScene(this, key, DataReader.Parse(key, ReadText(key)));
            _scenes[key] = prototype;
        }
        return ObjectCloner.CloneMany(prototype);
    }

    public Template LoadTemplate(string contentPath)
    {
        var key = Normalize(contentPath);
        if (_templates.TryGetValue(key, out var t)) return t;
        if (!_loadingTemplates.Add(key)) throw new DataException(key, 0, 0, "", "template includes itself (directly or through other templates)");
        try
        {
            var root = DataReader.ReadTemplate(this, key, DataReader.Parse(key, ReadText(key)));
            t = new Template(key, root);
            _templates[key] = t;
            return t;
        }
        finally
        {
            _loadingTemplates.Remove(key);
        }
    }

    public Asset LoadAsset(string contentPath)
    {
        var key = Normalize(contentPath);
        if (_assets.TryGetValue(key, out var a)) return a;
        var asset = DataReader.CreateAsset(this, key, DataReader.Parse(key, ReadText(key)), out var fill);
        // Registered before its fields are read, so assets may refer to each other in a cycle.
        _assets[key] = asset;
        try { fill(); }
        catch { _assets.Remove(key); throw; }
        return asset;
    }

    public T LoadAsset<T>(string contentPath) where T : Asset =>
        LoadAsset(contentPath) as T ?? throw new DataException(Normalize(contentPath), 0, 0, "", $"asset is not a {typeof(T).Name}");

    internal Texture LoadTexture(string contentPath)
    {
        var key = Normalize(contentPath);
        if (!_textures.TryGetValue(key, out var t)) _textures[key] = t = new Texture(key);
        return t;
    }

    /// <summary>
    /// Every asset of type T under <paramref name="path"/> of the resources roots, in path order; the empty path
    /// means all roots combined. Component types are looked up on the roots of templates there.
    /// </summary>
    public T[] LoadAll<T>(string path) where T : class
    {
        var results = new List<T>();
        foreach (var root in ResourcesRoots)
        {
            string dir;
            try { dir = Path.Combine(ContentRoot, Normalize(path.Length == 0 ? root : root + "/" + path)); }
            catch (ArgumentException) { continue; }
            if (!Directory.Exists(dir)) continue;
            var files = Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                var rel = Path.GetRelativePath(ContentRoot, file).Replace('\\', '/');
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

    private static ProjectSettings ReadProject(string file)
    {
        var token = DataReader.Parse("project.json", File.ReadAllText(file));
        if (token is not JObject o) throw new DataException("project.json", 1, 1, "", "expected an object");
        var build = new List<string>();
        if (o["buildList"] is JArray arr)
            foreach (var s in arr)
                build.Add(s.Type == JTokenType.String ? Normalize(s.Value<string>()!) : throw new DataException("project.json", 0, 0, "buildList", "expected scene paths"));
        var roots = new List<string>();
        if (o["resourcesRoots"] is JArray rr) foreach (var s in rr) roots.Add(Normalize(s.Value<string>()!));
        return new ProjectSettings
        {
            Name = o["name"]?.Value<string>() ?? "Game",
            BuildList = build,
            ResourcesRoots = roots.Count > 0 ? roots : ["resources"],
        };
    }
}
