using Platform.Desktop;
using Tests.Support;
using Xunit;

namespace Tests.Desktop;

public class LoadMemoryReleaseTests
{
    // Once for each scene that came to be shown, however many of its frames are presented: a release every frame
    // would be a whole-heap collection in every frame of a play, and one only at the start would leave each later
    // level playing with its load resident. A load that failed keeps the scene, so it has nothing to hand back.
    [Fact]
    public void Releases_OnceForEachSceneShown()
    {
        using var content = new TestContent()
            .WithBuildList("scenes/one.scene.json", "scenes/two.scene.json")
            .With("scenes/one.scene.json", """{ "objects": [ { "name": "A" } ] }""")
            .With("scenes/two.scene.json", """{ "objects": [ { "name": "B" } ] }""")
            .With("scenes/broken.scene.json", "{ not json");
        using var host = content.Host();
        host.Engine.Log.ErrorsExpected = true;
        int releases = 0;
        var release = new LoadMemoryRelease(() => releases++);
        var seen = new List<int>();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                host.Step();
                if (host.Engine.FrameReady) release.AfterPresented(host.Engine.Scenes.ActiveScene);
            }
            seen.Add(releases);
        }

        host.Start();
        Frames(3);
        host.Engine.Scenes.LoadScene(1);
        Frames(3);
        host.Engine.Scenes.LoadScene("scenes/broken.scene.json");
        Frames(3);
        host.Engine.Scenes.LoadScene(1);
        Frames(3);
        Assert.Equal([1, 2, 2, 3], seen);
    }
}
