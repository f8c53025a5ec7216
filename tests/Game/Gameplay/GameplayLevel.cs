using Larkspan.Brisel.Common.EventBus;
using Larkspan.Brisel.Common.Integrations;
using Larkspan.Game;
using Larkspan.Game.Core;
using Platform;
using Platform.Hosting;
using Tests.Support;

namespace Tests.Game.Gameplay;

/// <summary>
/// The game's shipped data (module registry, gameplay templates) plus the test level of tests/data/gameplay, in a
/// throw-away content folder whose build list is that level alone; a started strict host on it, and the level's
/// pieces by name. Completion reports are counted from the event bus.
/// </summary>
internal sealed class GameplayLevel : IDisposable
{
    private readonly TestContent _content = new();

    public GameplayLevel()
    {
        CopyTree(Path.Combine(AppContext.BaseDirectory, "assets"), _content.Root);
        CopyTree(Path.Combine(AppContext.BaseDirectory, "data", "gameplay"), _content.Root);
        _content.With("project.json", """{ "name": "Gameplay test", "buildList": ["levels/TestLevel.scene.json"], "resourcesRoots": ["resources"] }""");
        Host = _content.Host(typeof(GameController).Assembly, ModuleContent.Framework, typeof(global::Platform.Sdk.Sdks).Assembly);
        Host.Start();
        EventBus<AnalyticsLevelCompletedEvent>.AddListener((_, e) => Completions.Add(e.IsSuccess));
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    /// <summary>The success flag of every level-completed report, in order.</summary>
    public List<bool> Completions { get; } = new();

    public SceneObject Root(string name) => Engine.Scenes.ActiveScene.Roots.First(o => o.Name == name);

    public bool Exists(string path)
    {
        int slash = path.IndexOf('/');
        var root = Engine.Scenes.ActiveScene.Roots.FirstOrDefault(o => o.Name == (slash < 0 ? path : path[..slash]));
        return root is not null && (slash < 0 || root.FindChild(path[(slash + 1)..]) is not null);
    }

    public SceneObject Find(string path)
    {
        int slash = path.IndexOf('/');
        return slash < 0 ? Root(path) : Root(path[..slash]).FindChild(path[(slash + 1)..])
            ?? throw new InvalidOperationException($"No object at '{path}'.");
    }

    public T Get<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on '{path}'.");

    public GameController Controller => Get<GameController>("GameController");
    public GameplayController Run => Get<GameplayController>("States");
    public SceneObject Player => Root("Player");
    public SceneObject Slot(int i) => Find($"Player/Slot{i}");
    public SceneObject Stick(int i) => Find($"Player/Stick{i}");

    public IEnumerable<string> InfoLines => Engine.Log.Capture.Messages(global::Platform.Diagnostics.LogLevel.Info);

    /// <summary>A release of the first touch starts the run.</summary>
    public void StartRun()
    {
        Host.Press(Engine.Input.ScreenSize / 2);
        Host.Step();
        Host.Release(Engine.Input.ScreenSize / 2);
        Host.Step();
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

    public void Dispose()
    {
        Host.Dispose();
        _content.Dispose();
    }
}
