using Tests.Support;
using Xunit;

namespace Tests.Desktop;

/// <summary>The game in a real window (Xvfb in CI), run as a child process and judged by its screenshot.</summary>
[Collection(Serial.Display)]
public class WindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private static readonly string Sample = Path.Combine(AppContext.BaseDirectory, "data", "desktop-sample");
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "runner-tests", Guid.NewGuid().ToString("N"));

    private Screenshot RunGame(string content, int frames)
    {
        var shot = Path.Combine(_dir, "shots", "last.png");
        var result = GameProcess.Run(Timeout, "--content", content, "--data-dir", Path.Combine(_dir, "data"),
            "--frames", frames.ToString(), "--screenshot", shot);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Error}");
        return Screenshot.Load(shot);
    }

    [DisplayFact]
    public void Game_DrawsTheSceneInAPortraitWindow()
    {
        var shot = RunGame(Sample, 120);

        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 50, $"only {shot.DistinctColours()} colours: the scene did not draw");
        // The sample's blue crowd stands in the lower half, shaded (several tones of blue, not one).
        Assert.True(shot.Count(c => c.B > 150 && c.R < 90, y0: shot.Height / 2) > 2000, "the crowd is missing");
        // The user interface on top: the dark blue rounded panel at the top, with white lettering in it.
        Assert.True(shot.Count(c => c.R < 70 && c.G < 80 && c.B is > 70 and < 140, y1: 110) > 10_000, "the UI panel is missing");
        Assert.True(shot.Count(c => c.R > 220 && c.G > 220 && c.B > 220, x0: 120, x1: 420, y0: 30, y1: 105) > 500, "the panel's text is missing");
    }

    [DisplayFact]
    public void FirstFrameLine_SaysWhenEachPhaseOfTheStartWasReached_InOrder()
    {
        var result = GameProcess.Run(Timeout, "--content", Sample, "--data-dir", Path.Combine(_dir, "data"), "--frames", "1", "--verbose");
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Error}");

        var line = result.Error.Split('\n').Single(l => l.Contains(global::Platform.Desktop.DesktopHost.FirstFrameLine));
        var phases = line[(line.IndexOf('(') + 1)..line.LastIndexOf(')')].Split(", ");
        // The engine is made beside the window, so only the window's own phases and Main have a fixed place.
        string[] main = ["Main", "options read", "window open", "drawing ready"];
        Assert.Equal(main, phases.Select(p => p[..p.LastIndexOf(' ')]).Where(main.Contains));
        Assert.Contains(phases, p => p.StartsWith("engine made ", StringComparison.Ordinal));
        Assert.Contains(phases, p => p.StartsWith("first scene loaded ", StringComparison.Ordinal));
    }

    // A data folder that exists lets the game make its window, hidden, before the options are read: it is taken
    // when it was made as the options ask, made again when not (and shown either way), and closed unseen when the
    // options are bad.
    public static TheoryData<string[], int, string> EarlyWindowStarts => new()
    {
        { [], 0, "Anti-aliasing " },
        { ["--antialias", "on"], 0, "Anti-aliasing on (4x): asked for." },
        { ["--antialias", "off"], 0, "Anti-aliasing off: turned off." },
        { ["--levle", "3"], 2, "error: " },
        { ["--level", "999"], 2, "error: --level 999: the build list has" },
    };

    [DisplayTheory]
    [MemberData(nameof(EarlyWindowStarts))]
    public void WindowMadeBeforeTheOptions_IsTakenOrMadeAgain_AsTheyAsk(string[] extra, int exitCode, string logged)
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        var shot = Path.Combine(_dir, "shots", "first.png");
        bool? shown = null;
        var result = GameProcess.Run(Timeout, new Dictionary<string, string?>(),
            pid => { if (Xdotool.Available) shown = Xdotool.WindowOf(pid, TimeSpan.FromSeconds(exitCode == 0 ? 20 : 2)) is not null; },
            ["--content", Sample, "--data-dir", data, "--frames", "90", "--verbose", "--screenshot", shot, .. extra]);

        Assert.True(result.ExitCode == exitCode, $"exit code {result.ExitCode}\n{result.Error}");
        Assert.Contains(logged, result.Error);
        if (shown is { } visible) Assert.True(visible == (exitCode == 0), visible ? "a window showed for a bad command line" : "the window was never shown");
        if (exitCode != 0)
        {
            Assert.False(File.Exists(shot));
            return;
        }
        var picture = Screenshot.Load(shot);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours() > 50, $"only {picture.DistinctColours()} colours: the first frames did not draw");
    }

    [DisplayFact]
    public void Renderer_ShowsPositiveX_OnTheRightOfTheScreen()
    {
        // The executable's start-up needs a module registry, even an empty one.
        using var content = new TestContent()
            .WithBuildList("scenes/marker.scene.json", "scenes/level.scene.json")
            .WithRegistry()
            .With("scenes/level.scene.json", """{ "objects": [] }""")
            .With("scenes/marker.scene.json", """
                { "objects": [ { "name": "Marker", "position": [2.5, 0.5, 2], "components": [
                    { "type": "MeshRenderer", "Shape": "Box", "Color": "#FF00FF" } ] } ] }
                """);

        var shot = RunGame(content.Root, 3);

        static bool Magenta(Raylib_cs.Color c) => c.R > 120 && c.B > 120 && c.G < 60;
        int left = shot.Count(Magenta, x1: shot.Width / 2), right = shot.Count(Magenta, x0: shot.Width / 2);
        Assert.True(right > 500 && left == 0, $"marker pixels: {left} left, {right} right");
    }

    // A caster's shadow falls on the ground it stands over, wherever that ground lies (the tracks lie high up):
    // the same scene with and without the shadow differs by a darker patch on the ground, and nowhere else.
    [DisplayFact]
    public void PlanarShadow_DarkensTheGroundUnderTheCaster()
    {
        Screenshot Shoot(bool casts)
        {
            using var content = new TestContent()
                .WithBuildList("scenes/shadow.scene.json", "scenes/level.scene.json")
                .WithRegistry()
                .With("scenes/level.scene.json", """{ "objects": [] }""")
                .With("scenes/shadow.scene.json", $$"""
                    { "objects": [
                      { "name": "Camera", "position": [0, 34, -6], "rotation": [35, 0, 0], "components": [ { "type": "Camera" } ] },
                      { "name": "Ground", "position": [0, 27.5, 4], "scale": [14, 1, 20], "components": [
                        { "type": "MeshRenderer", "Shape": "Box", "Color": "#FFFFFF" } ] },
                      { "name": "Caster", "position": [0, 30, 3], "components": [
                        { "type": "MeshRenderer", "Shape": "Box", "Color": "#FF00FF", "CastShadows": {{(casts ? "true" : "false")}}, "ShadowGroundHeight": 28 } ] } ] }
                    """);
            return RunGame(content.Root, 3);
        }

        var lit = Shoot(casts: false);
        var shadowed = Shoot(casts: true);

        int darker = 0, other = 0;
        for (int y = 0; y < lit.Height; y++)
            for (int x = 0; x < lit.Width; x++)
            {
                var (a, b) = (lit[x, y], shadowed[x, y]);
                if (a.Equals(b)) continue;
                // The shadow's colour is see-through black: the ground keeps its grey, only darker.
                if (b.R < a.R && b.G < a.G && b.B < a.B && Math.Abs(b.R - b.G) < 12 && Math.Abs(b.G - b.B) < 12) darker++;
                else other++;
            }
        Assert.True(darker > 2000 && other == 0, $"{darker} pixels of ground darkened, {other} changed otherwise");
    }

    // Numbered captures step the fixed clock: the listed frames are saved under their numbers, the run stops after
    // the last one, and another run takes the same pictures (the sample's particles move between the two frames).
    [DisplayFact]
    public void ScreenshotFrames_SavesEachListedFrame_TheSameOnEveryRun()
    {
        Screenshot[] Capture(string run)
        {
            var folder = Path.Combine(_dir, run);
            var result = GameProcess.Run(Timeout, "--content", Sample, "--data-dir", Path.Combine(_dir, run + "-data"), "--seed", "3",
                "--screenshot-frames", "90,20", "--screenshot", Path.Combine(folder, "shot.png"));
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Error}");
            Assert.Equal(["shot-00020.png", "shot-00090.png"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
            return [Screenshot.Load(Path.Combine(folder, "shot-00020.png")), Screenshot.Load(Path.Combine(folder, "shot-00090.png"))];
        }
        static int Differing(Screenshot a, Screenshot b)
        {
            int n = 0;
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                    if (!a[x, y].Equals(b[x, y])) n++;
            return n;
        }

        var first = Capture("first");
        var second = Capture("second");

        Assert.True(Differing(first[0], first[1]) > 100, "frames 20 and 90 look the same: nothing moved, so this shows nothing");
        Assert.Equal(0, Differing(first[0], second[0]));
        Assert.Equal(0, Differing(first[1], second[1]));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
