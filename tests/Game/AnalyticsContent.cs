using Larkspan.Game;
using Platform;
using Platform.Hosting;
using Tests.Support;

namespace Tests.Game;

/// <summary>
/// A start-up scene (build index 0) and one level scene (build index 1) on a framework host with the event bus.
/// With <c>controllers</c> the level scene carries the three SDK controllers, as a start-up object would, so a
/// reload of it brings duplicates along.
/// </summary>
internal sealed class AnalyticsContent : IDisposable
{
    public const string GameAnalyticsTemplate = """
        { "name": "GameAnalytics", "components": [ { "type": "GameAnalyticsSettings", "Build": "9.9" } ] }
        """;

    public AnalyticsContent(bool controllers = false)
    {
        var sdk = controllers
            ? """
              , { "name": "Sdk", "components": [
                  { "type": "FacebookSdkController" },
                  { "type": "GameAnalyticsSdkController", "gaPrefab": { "template": "templates/GameAnalytics.template.json" } },
                  { "type": "SdkAnalyticsController" } ] }
              """
            : "";
        Content = new TestContent()
            .WithBuildList("scenes/startup.scene.json", "scenes/level.scene.json")
            .With("scenes/startup.scene.json", """{ "objects": [ { "name": "Startup" } ] }""")
            .With("scenes/level.scene.json", $$"""{ "objects": [ { "name": "Level" }{{sdk}} ] }""")
            .With("templates/GameAnalytics.template.json", GameAnalyticsTemplate)
            .WithEventBusOnly(logEmit: false);
    }

    public TestContent Content { get; }

    public HeadlessHost Host(int firstScene = 1)
    {
        var host = Content.Host(ModuleContent.Framework, typeof(AnalyticsNotifier).Assembly, typeof(global::Platform.Sdk.Sdks).Assembly);
        host.Start(firstScene);
        return host;
    }

    /// <summary>Loads the scene again in single mode and runs the frame that switches to it.</summary>
    public static void Reload(HeadlessHost host)
    {
        host.Engine.Scenes.LoadScene(host.Engine.Scenes.ActiveScene.BuildIndex);
        host.Step();
    }

    public void Dispose() => Content.Dispose();
}
