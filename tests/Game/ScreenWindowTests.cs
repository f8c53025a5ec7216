using Tests.Support;
using Xunit;

namespace Tests.Game;

/// <summary>The game's screens drawn in a real window (Xvfb in CI) over a plain track, judged by their screenshots.</summary>
[Collection(Serial.Display)]
public class ScreenWindowTests : IDisposable
{
    /// <summary>
    /// Two scene objects without enclosing brackets, spliced into the object list of both scenes;
    /// those supply the comma that follows.
    /// </summary>
    private const string Backdrop = """
        { "name": "Main Camera", "position": [0, 6, -8], "rotation": [30, 0, 0], "components": [ { "type": "Camera", "ClearColor": "#8CC0F0" } ] },
        { "name": "Ground", "position": [0, -0.05, 20], "scale": [8, 0.1, 50], "components": [ { "type": "MeshRenderer", "Shape": "Box", "Color": "#F2E6D0" } ] }
        """;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "runner-tests", Guid.NewGuid().ToString("N"));
    private readonly TestContent _content = new();

    public ScreenWindowTests()
    {
        var assets = Path.Combine(LongRuns.RepoRoot(), "game", "assets");
        foreach (var folder in new[] { "resources", "templates", "textures" })
            foreach (var file in Directory.GetFiles(Path.Combine(assets, folder), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(_content.Root, Path.GetRelativePath(assets, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        _content.WithBuildList("scenes/startup.scene.json", "scenes/level1.scene.json", "scenes/win.scene.json", "scenes/settings.scene.json")
            .With("scenes/startup.scene.json", """{ "objects": [ { "name": "Startup" } ] }""")
            .With("scenes/level1.scene.json", $$"""{ "objects": [ {{Backdrop}}, { "template": "templates/MenuManager.template.json" } ] }""")
            // A screen template shows on its own when placed directly, no menu stack needed.
            .With("scenes/win.scene.json", $$"""{ "objects": [ {{Backdrop}}, { "template": "templates/menus/WinScreen.template.json" } ] }""")
            .With("scenes/settings.scene.json", $$"""{ "objects": [ {{Backdrop}}, { "template": "templates/menus/SettingsMenu.template.json" } ] }""");
    }

    public void Dispose()
    {
        _content.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private Screenshot Shot(int level, string? store = null)
    {
        var shot = Path.Combine(_dir, $"level{level}.png");
        var data = Path.Combine(_dir, $"data{level}");
        if (store is not null)
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "store.json"), store);
        }
        var result = GameProcess.Run(TimeSpan.FromSeconds(60), "--content", _content.Root, "--data-dir", data,
            "--level", level.ToString(), "--frames", "30", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Error}");
        return Screenshot.Load(shot);
    }

    /// <summary>
    /// Red must be high, green in the middle and blue low: (250, 160, 30) counts, while white fails
    /// on green and blue.
    /// </summary>
    private static bool Amber(Raylib_cs.Color c) => c.R > 200 && c.G is > 140 and < 200 && c.B < 60;
    private static bool Ink(Raylib_cs.Color c) => c.R < 70 && c.G < 70 && c.B is > 40 and < 110;

    [DisplayFact]
    public void MainMenu_ShowsTheLevelBadgeHigh_AndTheTapHintAboveTheCrowd()
    {
        var shot = Shot(1);
        // Badge in the upper third, under the ball counter; the tap hint between it and the crowd, nothing amber below.
        int third = shot.Height / 3, crowd = shot.Height * 3 / 5;
        // For a height of 900 the bands are rows 0 to 300 for the badge, 300 to 540 for the hint
        // and 540 down for the crowd.
        Assert.True(shot.Count(Ink, y1: third) > 5000, "no level badge in the upper third");
        Assert.True(shot.Count(Amber, y0: third, y1: crowd) > 20000, "no tap-to-play hint above the crowd");
        Assert.True(shot.Count(Amber, y0: crowd) < 500, "amber over the crowd, where only the track should be");
    }

    [DisplayFact]
    public void WinScreen_PutsTheNextLevelButtonUnderTheCentre_OnAWhiteCard()
    {
        var shot = Shot(2);
        int cx = shot.Width / 2, cy = shot.Height / 2;
        // The square is 40 by 40, about 1600 pixels, so over 1000 amber ones still leaves room for
        // other colours such as lettering.
        Assert.True(shot.Count(Amber, cx - 20, cy - 20, cx + 20, cy + 20) > 1000, "the centre is not the next-level button");
        Assert.True(shot.Count(c => c.R > 245 && c.G > 245 && c.B > 245) > shot.Width * shot.Height / 6, "no card");
    }

    // The sliders' thumbs at no volume, half and full: each must stand out wherever it sits, on the white card at
    // either end as on the track between.
    [DisplayFact]
    public void SettingsMenu_ShowsEachSlidersThumb_AtNoHalfAndFullVolume()
    {
        var shot = Shot(3, """{"version":1,"values":{"MasterVolume":{"float":0},"EffectsVolume":{"float":0.5},"MusicVolume":{"float":1}}}""");
        // The three sliders' rows, from the template's layout: 290, 100 and 90 reference units off the centre of 1920.
        int unit = shot.Height / 96, cy = shot.Height / 2;
        foreach (var (name, offset, x) in new[] { ("master", -290, 0.15f), ("effects", -100, 0.5f), ("music", 90, 0.85f) })
        {
            int row = cy + offset * shot.Height / 1920;
            int x0 = (int)(shot.Width * (x - 0.08f)), x1 = (int)(shot.Width * (x + 0.08f));
            Assert.True(shot.Count(Ink, x0, row - 3 * unit, x1, row + 3 * unit) > 40 * unit, $"the {name} slider's thumb does not stand out");
        }
    }
}
