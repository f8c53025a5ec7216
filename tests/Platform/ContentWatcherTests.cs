using Platform;
using Platform.Data;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.UI;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

/// <summary>Live reload: an edit to a scene or to a template it uses reloads it; a broken edit is shown and the last good scene plays on.</summary>
public sealed class ContentWatcherTests : IDisposable
{
    private const string Scene = "scenes/Level.scene.json";
    private readonly TestContent _content = new();
    private readonly HeadlessHost _host;
    private readonly ContentWatcher _watcher;

    public ContentWatcherTests()
    {
        _content.WithBuildList(Scene)
            .With("templates/Thing.template.json", """{ "name": "Thing" }""")
            .With("templates/Unused.template.json", """{ "name": "Unused" }""")
            .With(Scene, Level("First"));
        // Strict is off here, since one test loads broken content on purpose and expects the host
        // to carry on.
        _host = new HeadlessHost(new EngineOptions
        {
            ContentRoot = _content.Root,
            Assemblies = [typeof(ContentWatcherTests).Assembly],
            Strict = false,
            LogToConsole = false,
            PersistToDisk = false,
        });
        _host.Start();
        _host.Step();
        // The interval is zero, so that a Poll right after an edit does not have to wait for time
        // to pass.
        _watcher = new ContentWatcher(_host.Engine, TimeSpan.Zero);
        _watcher.Poll();
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// With two dollar signs, only doubled braces are filled in, so the single braces stay as JSON.
    /// The name overrides the template's own, which lets a test tell one version of the level from
    /// the next.
    /// </summary>
    private static string Level(string name) => $$"""{ "objects": [ { "template": "templates/Thing.template.json", "name": "{{name}}" } ] }""";

    /// <summary>
    /// Looked up anew on each use, as a reload replaces the object. It also fails if a reload
    /// leaves the old root beside the new one.
    /// </summary>
    private SceneObject Root => Assert.Single(_host.Engine.Scenes.ActiveScene.Roots);

    // Writes the file, lets the watcher see it, and runs the frame at whose end a reload happens and the next.
    private void Edit(string file, string text)
    {
        _content.With(file, text);
        _watcher.Poll();
        _host.Step(2);
        _watcher.Poll();
    }

    // An editor's save may empty the file before it writes it: caught then, the file is being written, not broken
    // (nor "a pipe or a device"), and the reload waits for the save.
    [Fact]
    public void FileCaughtMidSave_IsBeingWritten_NotAnError_AndTheSaveThatEndsItReloads()
    {
        Edit(Scene, "");
        Assert.Null(_watcher.Problem);
        Assert.Empty(_host.Engine.Log.Capture.Messages(LogLevel.Error));
        Assert.Contains(_host.Engine.Log.Capture.Messages(LogLevel.Info), m => m == $"Live reload: {Scene} is being written; it is read once it is saved.");
        Assert.Equal("First", Root.Name);

        Edit(Scene, Level("Second"));
        Assert.Null(_watcher.Problem);
        Assert.Equal("Second", Root.Name);
    }

    [Fact]
    public void EditedSceneOrTemplate_ReloadsTheScene_AnUnusedFileDoesNot()
    {
        Edit(Scene, Level("Second"));
        Assert.Equal("Second", Root.Name);

        Edit("templates/Thing.template.json", """{ "name": "Thing", "children": [ { "name": "Part" } ] }""");
        Assert.NotNull(Root.FindChild("Part"));
        Assert.Equal(2, _watcher.Reloads);

        // The same instance afterwards proves that no reload took place; an equal name would not,
        // since a reload builds an identical object.
        var before = Root;
        Edit("templates/Unused.template.json", """{ "name": "Unused", "tag": "Changed" }""");
        Assert.Same(before, Root);
        Assert.Equal(2, _watcher.Reloads);
    }

    [Fact]
    public void BrokenEdit_IsLoggedAndShown_TheLastGoodScenePlaysOn_UntilTheFileIsMended()
    {
        var good = Root;
        // This is valid JSON with a wrong type, a number for a name, so the fault appears when the
        // scene is read and not when the text is parsed.
        Edit(Scene, """{ "objects": [ { "template": "templates/Thing.template.json", "name": 3 } ] }""");
        Assert.Same(good, Root);
        Assert.True(good.IsAlive());
        Assert.Contains("Level.scene.json", _watcher.Problem);
        Assert.Contains(_host.Engine.Log.Capture.Messages(LogLevel.Error), m => m.StartsWith(ContentWatcher.Heading) && m.Contains("Level.scene.json"));
        // Single also proves that one text alone shows the problem. The reference is kept to check
        // at the end that the same text is hidden.
        var shown = _host.Engine.FindComponents<Text>().Single(t => t.Content.StartsWith(ContentWatcher.Heading));
        Assert.True(shown.SceneObject.ActiveInHierarchy);
        Assert.Contains("expected a name", shown.Content);

        // A broken template is seen too, and mending both brings the edit in.
        Edit("templates/Thing.template.json", """{ "name": "Thing", "children": [ """);
        Assert.Contains("Thing.template.json", _watcher.Problem);
        Edit("templates/Thing.template.json", """{ "name": "Thing" }""");
        // The scene file is still broken, so mending the template brings the earlier problem back
        // instead of clearing it.
        Assert.Contains("Level.scene.json", _watcher.Problem);
        Edit(Scene, Level("Mended"));
        Assert.Equal("Mended", Root.Name);
        Assert.Null(_watcher.Problem);
        Assert.False(shown.SceneObject.ActiveInHierarchy);
    }
}
