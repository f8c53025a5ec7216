using System.Text.Json.Nodes;
using Larkspan.Game.AutoPlay;
using Larkspan.Game.Core;
using LevelManagement;
using Platform;
using Platform.Hosting;
using Tests.Support;

namespace Tests.Game.AutoPlay;

/// <summary>
/// A small build list for the bot: an empty start-up scene, then <c>levels</c> copies of the gameplay test level,
/// with the game's shipped modules and templates and screens that carry real buttons (so the bot must find and press
/// them; the main and in-game menus have buttons in the middle of the screen that a blind tap would hit).
/// </summary>
internal sealed class BotLevels : IDisposable
{
    private readonly TestContent _content = new();

    /// <param name="firstLevelExtra">Objects (JSON) added to one level only: the first, or <paramref name="extraLevel"/>.</param>
    /// <param name="shippedScreens">Use the game's own menu manager and screens (with the level label) instead.</param>
    public BotLevels(int levels = 3, string? firstLevelExtra = null, bool shippedScreens = false, int extraLevel = 1)
    {
        var gameplay = Path.Combine(AppContext.BaseDirectory, "data", "gameplay");
        Copy(Path.Combine(AppContext.BaseDirectory, "assets"), _content.Root);
        var level = File.ReadAllText(Path.Combine(gameplay, "levels", "TestLevel.scene.json"));
        level = shippedScreens ? WithShippedMenus(level) : WithBackKey(level);
        var scenes = new List<string> { "\"levels/Startup.scene.json\"" };
        _content.With("levels/Startup.scene.json", """{ "objects": [] }""");
        for (int i = 1; i <= levels; i++)
        {
            _content.With($"levels/Level{i}.scene.json", i == extraLevel && firstLevelExtra is not null ? WithObjects(level, firstLevelExtra) : level);
            scenes.Add($"\"levels/Level{i}.scene.json\"");
        }
        _content.With("project.json", $$"""{ "name": "Bot test", "buildList": [{{string.Join(", ", scenes)}}], "resourcesRoots": ["resources"] }""");
        if (shippedScreens) return;
        Screen("MainMenu", ("OnSettingsPressed", 0f), ("OnCreditsPressed", 260f));
        Screen("GameMenu", ("OnPausePressed", -40f));
        Screen("PauseMenu", ("OnResumePressed", 0f), ("OnMainMenuPressed", 200f));
        Screen("WinScreen", ("OnRestartPressed", -200f), ("OnNextLevelPressed", 200f));
        Screen("DieScreen", ("OnRestartPressed", 0f));
    }

    public string Root => _content.Root;

    /// <summary>A strict headless host on the levels, with a fixed clock (or the one given) and seed; progress is kept
    /// in memory unless a data folder is given.</summary>
    public HeadlessHost Host(IFrameClock? clock = null, ulong seed = 1, string? dataDirectory = null) => new(new EngineOptions
    {
        ContentRoot = _content.Root,
        Assemblies = [typeof(GameController).Assembly, ModuleContent.Framework, typeof(global::Platform.Sdk.Sdks).Assembly, typeof(BotLevels).Assembly],
        Strict = true,
        LogToConsole = false,
        PersistToDisk = dataDirectory is not null,
        DataDirectory = dataDirectory ?? EngineOptions.DefaultDataDirectory(Larkspan.Game.GameStart.DataFolderName),
        Clock = clock ?? new FixedStepClock(),
        Seed = seed,
    });

    /// <summary>Steps the bot and the engine until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public static int Play(HeadlessHost host, AutoPlayer bot, Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return i;
            bot.BeforeFrame();
            host.Engine.Step();
        }
        throw new TimeoutException($"Not done within {maxFrames} frames; menu top: {MenuManager.Instance?.Top?.GetType().Name ?? "none"}, state: {host.Engine.FindComponent<GameController>()?.CurrentState?.GetType().Name ?? "none"}.");
    }

    /// <summary>A level takes about 25 s of play from the first tap to the win screen; this is ample.</summary>
    public const int FramesPerLevel = 60 * 40;

    private static string WithShippedMenus(string scene)
    {
        var root = JsonNode.Parse(scene)!;
        var objects = root["objects"]!.AsArray();
        for (int i = 0; i < objects.Count; i++)
            if ((string?)objects[i]!["name"] == "MenuManager") objects[i] = new JsonObject { ["template"] = "templates/MenuManager.template.json" };
        return root.ToJsonString();
    }

    // The desktop's Escape key, as the game's own menu manager carries it.
    private static string WithBackKey(string scene)
    {
        var root = JsonNode.Parse(scene)!;
        foreach (var o in root["objects"]!.AsArray())
            if ((string?)o!["name"] == "MenuManager") o["components"]!.AsArray().Add(new JsonObject { ["type"] = "MenuBackKey" });
        return root.ToJsonString();
    }

    private static string WithObjects(string scene, string objects)
    {
        var root = JsonNode.Parse(scene)!;
        foreach (var o in JsonNode.Parse("[" + objects + "]")!.AsArray().ToList())
            root["objects"]!.AsArray().Add(o!.DeepClone());
        return root.ToJsonString();
    }

    // Each screen: a canvas over everything, its component, and one button per handler, stacked down the middle.
    private void Screen(string name, params (string Handler, float Y)[] buttons)
    {
        var children = buttons.Select(b => $$"""
            { "name": "{{b.Handler}}", "components": [
                { "type": "RectLayout", "Size": [360, 140], "Offset": [0, {{b.Y}}] },
                { "type": "Image" },
                { "type": "Button", "OnClick": [ { "target": { "ref": "screen", "component": "{{name}}" }, "method": "{{b.Handler}}" } ] } ] }
            """);
        _content.With($"templates/menus/{name}.template.json", $$"""
            { "id": "screen", "name": "{{name}}", "components": [ { "type": "Canvas", "SortOrder": 10 }, { "type": "{{name}}" } ],
              "children": [ {{string.Join(", ", children)}} ] }
            """);
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public void Dispose() => _content.Dispose();
}
