using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform;
using Platform.Hosting;

namespace Bench.Game;

/// <summary>
/// A throw-away copy of the game's content for measuring one level: the largest level of the build list (most
/// objects once built), optionally with its track objects copied into extra lanes beside the track so that the
/// same run meets the same pieces while the engine carries two or four times as many. Until the game ships levels,
/// the gameplay test level of the repository stands in, with a build list of that level alone.
/// </summary>
internal sealed class LevelContent : IDisposable
{
    // Tags of the pieces laid out along a track: every kind the crowd runs into, and the finish's loose pieces.
    private static readonly HashSet<string> TrackTags = new([.. Larkspan.Game.TrackObjectKinds.All.Select(k => k.Tag), "Shatter"], StringComparer.Ordinal);
    private const float LaneSpacing = 12f;
    private const string EmptyScene = "bench/Empty.scene.json";
    private const string FirstLoadScene = "bench/FirstLoad.scene.json";
    private const string RunnerTemplate = "templates/level/Runner.template.json";

    private LevelContent(string root, string levelPath, int levelIndex, bool hasStartup, int objects, int trackObjects, int copies, int emptyIndex = -1, int? crowd = null)
    {
        Crowd = crowd;
        EmptySceneIndex = emptyIndex;
        Root = root;
        LevelPath = levelPath;
        LevelIndex = levelIndex;
        HasStartup = hasStartup;
        Objects = objects;
        TrackObjects = trackObjects;
        Copies = copies;
    }

    /// <summary>The content folder.</summary>
    public string Root { get; }

    /// <summary>The measured level, as a content path, and its build index.</summary>
    public string LevelPath { get; }
    public int LevelIndex { get; }

    /// <summary>A scene with nothing in it, added at the end of the build list: a place to start from without loading anything.</summary>
    public int EmptySceneIndex { get; }

    /// <summary>A copy of the measured level under a path nothing has loaded, last in the build list: its first load is always cold.</summary>
    public int FirstLoadIndex => EmptySceneIndex + 1;

    /// <summary>Whether build index 0 is the game's start-up scene, which creates the menus and global objects.</summary>
    public bool HasStartup { get; }

    /// <summary>Objects in the level once built (before any copies), and how many track pieces it lays out.</summary>
    public int Objects { get; }
    public int TrackObjects { get; }

    /// <summary>How many times each track piece is present (1 = the level as authored).</summary>
    public int Copies { get; }

    /// <summary>The crowd every play keeps from start to finish, when the level was made for that; null for the level as authored.</summary>
    public int? Crowd { get; }

    public string Describe() =>
        $"{LevelPath} ({Objects} objects, {TrackObjects} track pieces{(Copies > 1 ? $" x{Copies}" : "")}{(Crowd is { } n ? $", a crowd of {n} throughout" : "")})";

    /// <summary>
    /// A headless host set up as the game runs: the log file and the store written in a data folder of its own
    /// (so a pickup's store save costs what it costs in the game), on the fixed 1/60 s clock.
    /// </summary>
    public HeadlessHost Host(ulong seed = 1) => new(Options(seed));

    public EngineOptions Options(ulong seed = 1, bool persist = true, bool realTime = false) => new()
    {
        ContentRoot = Root,
        DataDirectory = Path.Combine(Root, "bench-data"),
        Assemblies = GameAssemblies(),
        LogToConsole = false,
        PersistToDisk = persist,
        Seed = seed,
        // The player's window runs on the wall clock; every other play on the fixed step, so it repeats exactly.
        Clock = realTime ? new RealClock() : new FixedStepClock(),
    };

    public static IReadOnlyList<System.Reflection.Assembly> GameAssemblies() => Larkspan.Game.GameStart.GameAssemblies();

    /// <summary>
    /// Copies the content and picks the level; <paramref name="copies"/> > 1 adds the extra lanes. With
    /// <paramref name="crowd"/>, the runner starts with that many members and the track keeps only its balls of what the crowd meets, so
    /// nothing adds or takes a member and the crowd drawn all the way is the one asked for.
    /// </summary>
    public static LevelContent Prepare(int copies = 1, string? source = null, int? crowd = null)
    {
        var root = Directory.CreateTempSubdirectory("bench-level-").FullName;
        try
        {
            var shipped = source ?? Path.Combine(AppContext.BaseDirectory, "assets");
            CopyTree(shipped, root);
            var project = JObject.Parse(File.ReadAllText(Path.Combine(root, "project.json")));
            var buildList = project["buildList"]?.ToObject<List<string>>() ?? new();
            bool hasStartup = buildList.Count >= 2;
            List<(string Path, int Index)> candidates = new();
            if (hasStartup)
            {
                for (int i = 1; i < buildList.Count; i++) candidates.Add((buildList[i], i));
            }
            else
            {
                var stand = StandInLevel() ?? throw new InvalidOperationException(
                    "The game's build list has no levels yet, and the repository's gameplay test level (tests/data/gameplay) was not found.");
                CopyTree(stand.Folder, root);
                buildList = [stand.Scene];
                candidates.Add((stand.Scene, 0));
            }
            Directory.CreateDirectory(Path.Combine(root, "bench"));
            File.WriteAllText(Path.Combine(root, EmptyScene), """{ "objects": [] }""");
            buildList.Add(EmptyScene);
            project["buildList"] = new JArray(buildList);
            File.WriteAllText(Path.Combine(root, "project.json"), project.ToString());

            var (level, index, objects) = Largest(root, candidates);
            if (crowd is { } members) KeepCrowd(root, level, members);
            int track = copies > 1 ? AddLanes(root, level, copies) : CountTrack(root, level);
            File.Copy(Path.Combine(root, level), Path.Combine(root, FirstLoadScene));
            buildList.Add(FirstLoadScene);
            project["buildList"] = new JArray(buildList);
            File.WriteAllText(Path.Combine(root, "project.json"), project.ToString());
            return new LevelContent(root, level, index, hasStartup, objects, track, copies, buildList.Count - 2, crowd);
        }
        catch
        {
            TryDelete(root);
            throw;
        }
    }

    private static (string Folder, string Scene)? StandInLevel()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Game.sln"))) continue;
            var folder = Path.Combine(dir.FullName, "tests", "data", "gameplay");
            var scene = Path.Combine(folder, "levels", "TestLevel.scene.json");
            return File.Exists(scene) ? (folder, "levels/TestLevel.scene.json") : null;
        }
        return null;
    }

    private static (string Path, int Index, int Objects) Largest(string root, List<(string Path, int Index)> candidates)
    {
        var probe = new LevelContent(root, "", 0, false, 0, 0, 1);
        using var host = new HeadlessHost(probe.Options(persist: false));
        (string, int, int) best = ("", -1, -1);
        foreach (var (path, index) in candidates)
        {
            int count = 0;
            foreach (var r in host.Engine.Assets.LoadSceneObjects(path)) r.Walk(_ => count++);
            if (count > best.Item3) best = (path, index, count);
        }
        return best;
    }

    /// <summary>The scene's entries that place a track piece: template instances nothing refers to by id.</summary>
    private static List<JObject> TrackEntries(string root, JObject scene)
    {
        var probe = new LevelContent(root, "", 0, false, 0, 0, 1);
        using var host = new HeadlessHost(probe.Options(persist: false));
        var found = new List<JObject>();
        var tagged = new Dictionary<string, bool>(StringComparer.Ordinal);
        void Visit(JToken? list)
        {
            if (list is not JArray entries) return;
            foreach (var e in entries.OfType<JObject>())
            {
                if (e["template"] is JValue { Value: string template })
                {
                    if (e["id"] is null && IsTrackTemplate(host.Engine, template, tagged)) found.Add(e);
                    continue;
                }
                Visit(e["children"]);
            }
        }
        Visit(scene["objects"]);
        return found;
    }

    // A piece carries a track tag somewhere in it (an enemy's is on its body, below the root) and no crowd: the
    // level's rig holds the runner, whose members are friends too, and a copy of it would be a second run.
    private static bool IsTrackTemplate(Engine engine, string template, Dictionary<string, bool> known)
    {
        if (known.TryGetValue(template, out var yes)) return yes;
        bool tagged = false, crowd = false;
        engine.Assets.LoadTemplate(template).Root.Walk(o =>
        {
            tagged |= TrackTags.Contains(o.Tag);
            crowd |= o.GetComponent<Larkspan.Game.PlayerListScript>() is not null;
        });
        known[template] = tagged && !crowd;
        return known[template];
    }

    private static int CountTrack(string root, string level) =>
        TrackEntries(root, JObject.Parse(File.ReadAllText(Path.Combine(root, level)))).Count;

    /// <summary>Adds <paramref name="copies"/> − 1 copies of every track piece, each copy in its own lane beside the track.</summary>
    private static int AddLanes(string root, string level, int copies)
    {
        var file = Path.Combine(root, level);
        var scene = JObject.Parse(File.ReadAllText(file));
        var track = TrackEntries(root, scene);
        foreach (var entry in track)
        {
            var siblings = (JArray)entry.Parent!;
            for (int k = 1; k < copies; k++)
            {
                var copy = (JObject)entry.DeepClone();
                var p = copy["position"] as JArray;
                float x = p is { Count: 3 } ? p[0].Value<float>() : 0f, y = p is { Count: 3 } ? p[1].Value<float>() : 0f, z = p is { Count: 3 } ? p[2].Value<float>() : 0f;
                float lane = LaneSpacing * ((k + 1) / 2) * (k % 2 == 1 ? 1 : -1);
                copy["position"] = new JArray(x + lane, y, z);
                siblings.Add(copy);
            }
        }
        File.WriteAllText(file, scene.ToString(Formatting.None));
        return track.Count;
    }

    // The runner's first `members` slots start active and the rest inactive; every kind of track object but the
    // balls goes (the finish's own pieces stay).
    private static void KeepCrowd(string root, string level, int members)
    {
        var runnerFile = Path.Combine(root, RunnerTemplate);
        if (!File.Exists(runnerFile)) throw new InvalidOperationException($"a crowd of {members} needs the runner template {RunnerTemplate}, which this content lacks.");
        var runner = JObject.Parse(File.ReadAllText(runnerFile));
        var slots = runner.SelectToken("components[?(@.type == 'PlayerListScript')].StackList") as JArray
            ?? throw new InvalidOperationException($"{RunnerTemplate}: no PlayerListScript with a StackList.");
        if (slots.Count < members) throw new InvalidOperationException($"{RunnerTemplate}: {slots.Count} slots, fewer than a crowd of {members}.");
        var ids = slots.Select(r => (string?)r["ref"]).ToList();
        foreach (var child in (runner["children"] as JArray ?? []).OfType<JObject>())
        {
            int at = ids.IndexOf((string?)child["id"]);
            if (at >= 0) child["active"] = at < members;
        }
        File.WriteAllText(runnerFile, runner.ToString());

        var file = Path.Combine(root, level);
        var scene = JObject.Parse(File.ReadAllText(file));
        var changesCrowd = Larkspan.Game.TrackObjectKinds.All.Where(k => k != Larkspan.Game.TrackObjectKinds.Ball).Select(k => k.Template).ToHashSet(StringComparer.Ordinal);
        foreach (var entry in TrackEntries(root, scene))
            if (changesCrowd.Contains((string?)entry["template"] ?? "")) entry.Remove();
        File.WriteAllText(file, scene.ToString(Formatting.None));
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static void TryDelete(string root)
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public void Dispose() => TryDelete(Root);
}
