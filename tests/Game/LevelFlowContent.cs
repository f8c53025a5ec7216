using LevelManagement;
using Platform;
using Platform.Hosting;
using Tests.Support;

namespace Tests.Game;

/// <summary>
/// A small build list for the level flow: a start-up scene holding the menu manager (and, if asked, the level
/// label inside the main menu), then <c>levels</c> level scenes, each with one object named after its build index. Menu templates are bare
/// menu components unless the test brings its own.
/// </summary>
internal sealed class LevelFlowContent : IDisposable
{
    public static readonly string[] MenuNames = ["MainMenu", "GameMenu", "PauseMenu", "WinScreen", "DieScreen"];
    private static readonly string[] FieldNames = ["mainMenuPrefab", "gameMenuPrefab", "pauseMenuPrefab", "winScreenPrefab", "dieScreenPrefab"];

    public LevelFlowContent(int levels = 4, bool label = false, string[]? templates = null, bool bareTemplates = true, bool placedMenus = false)
    {
        Content = new TestContent();
        var scenes = new List<string> { "scenes/startup.scene.json" };
        for (int i = 1; i <= levels; i++)
        {
            scenes.Add($"scenes/level{i}.scene.json");
            Content.With($"scenes/level{i}.scene.json", $$"""{ "objects": [ { "name": "Level{{i}}" } ] }""");
        }
        Content.WithBuildList(scenes.ToArray()).WithEventBusOnly();
        if (bareTemplates)
            foreach (var m in MenuNames.Concat(["SettingsMenu", "CreditsScreen"]))
            {
                // The label sits in the main menu, as in the game's data: created once per run, never by a reload.
                var children = label && m == "MainMenu" ? """, "children": [ { "name": "Label", "components": [ { "type": "Text" }, { "type": "LevelIndexScripts" } ] } ]""" : "";
                Content.With($"templates/menus/{m}.template.json", $$"""{ "name": "{{m}}", "components": [ { "type": "{{m}}" } ]{{children}} }""");
            }

        var fields = new List<string>();
        var used = templates ?? MenuNames;
        for (int i = 0; i < MenuNames.Length; i++)
            if (used.Contains(MenuNames[i]))
                fields.Add($$"""  "{{FieldNames[i]}}": { "template": "templates/menus/{{MenuNames[i]}}.template.json" }""");
        // Screens the manager does not create hang under its menu parent, as in the game's data.
        if (placedMenus) fields.Add("""  "_menuParent": { "ref": "menus" }""");
        const string Placed = """{ "template": "templates/menus/{0}.template.json", "components": [ { "type": "HiddenAtStart" } ] }""";
        var placed = placedMenus
            ? """, "children": [ { "id": "menus", "name": "Menus", "children": [ """ + Placed.Replace("{0}", "CreditsScreen") + ", " + Placed.Replace("{0}", "SettingsMenu") + " ] } ]"
            : "";
        var manager = $$"""{ "name": "MenuManager", "components": [ { "type": "MenuManager", {{string.Join(",", fields)}} }, { "type": "MenuBackKey" } ]{{placed}} }""";
        Content.With("scenes/startup.scene.json", $$"""{ "objects": [ {{manager}} ] }""");
    }

    /// <summary>
    /// The game's own menu manager and screen templates (with their textures) over <paramref name="levels"/> level
    /// scenes; the first level places the manager, as the scene that the splash loads does.
    /// </summary>
    public static LevelFlowContent WithGameScreens(int levels)
    {
        var flow = new LevelFlowContent(levels, bareTemplates: false);
        var assets = Path.Combine(LongRuns.RepoRoot(), "game", "assets");
        var files = Directory.GetFiles(Path.Combine(assets, "templates", "menus"))
            .Concat(Directory.GetFiles(Path.Combine(assets, "textures", "ui")))
            .Append(Path.Combine(assets, "templates", "MenuManager.template.json"));
        foreach (var file in files)
        {
            var target = Path.Combine(flow.Content.Root, Path.GetRelativePath(assets, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // The first level carries the manager, as the scene the splash loads; the start-up scene is bare.
        flow.Content.With("scenes/startup.scene.json", """{ "objects": [ { "name": "Startup" } ] }""");
        flow.Content.With("scenes/level1.scene.json", """{ "objects": [ { "name": "Level1" }, { "template": "templates/MenuManager.template.json" } ] }""");
        return flow;
    }

    public TestContent Content { get; }

    /// <summary>A host as the game makes one for this content: the game's store keys, with their types and ranges.</summary>
    public HeadlessHost Host() => new(new EngineOptions
    {
        ContentRoot = Content.Root,
        Assemblies = [typeof(TestContent).Assembly, typeof(MenuManager).Assembly, ModuleContent.Framework],
        StoreKeyTypes = Larkspan.Game.StoreKeys.Types,
        Strict = true,
        LogToConsole = false,
        PersistToDisk = false,
        Clock = new FixedStepClock(),
    });

    public void Dispose() => Content.Dispose();
}
