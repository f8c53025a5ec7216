/*
 * Checks that damaged content makes the game fail with a clear reason and exit code 1. A test
 * passes a damage name to Damage, which spoils a private copy of the shipped assets, then starts
 * the game on that copy and compares stderr, or the log and a screenshot, with the expected text.
 * The validate and headless tests call the command line directly with string writers, while the
 * window test goes through GameProcess. Damage has to come before the start, and Dispose removes
 * the copy and the data folder afterwards.
 */
using Larkspan.Game;
using Tests.Support;
using Xunit;

namespace Tests.Game;

/// <summary>A game that cannot start says why and fails; it never sits on a blank splash with success.</summary>
[Collection(Serial.Display)]
public class StartupFailureTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so damage done to this copy
    /// can't leak into the next case.
    /// </summary>
    private readonly TestContent _content = TestContent.CopyOf(Path.Combine(AppContext.BaseDirectory, "assets"));
    /// <summary>
    /// Only the path is made here; a step that writes into the folder itself must create it first.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "runner-tests", "data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _content.Dispose();
        // Deleting a folder that was never created throws DirectoryNotFoundException, which is an
        // IOException, so a case that left no data folder still ends quietly.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The names are the keys used in the theory data below. A misspelt one throws instead of
    /// letting a test run on undamaged content.
    /// </summary>
    private void Damage(string damage)
    {
        string Path_(string p) => Path.Combine(_content.Root, p);
        switch (damage)
        {
            case "no module registry": File.Delete(Path_("resources/ModuleRegistry.asset.json")); break;
            case "registry names a missing module":
                File.Delete(Path_("resources/modules/SplashScreenConfigModule.asset.json")); break;
            case "first scene broken": File.WriteAllText(Path_("scenes/Splash.scene.json"), "{ broken"); break;
            case "first scene missing": File.Delete(Path_("scenes/Splash.scene.json")); break;
            // Unlike the text for the broken splash scene, this parses as JSON, but its root is an
            // array and not an object.
            case "level asked for broken": File.WriteAllText(Path_("scenes/level2.scene.json"), "[]"); break;
            case "level after the splash broken":
                // A link that leads out of the content folder is refused, so the splash has nothing to hand over to.
                var outside = Path.Combine(_data, "outside.template.json");
                // File.WriteAllText does not create missing folders, so this must come first.
                Directory.CreateDirectory(_data);
                File.WriteAllText(outside, "{}");
                // A link can't be created over an existing file, so the template has to go before
                // the link takes its name.
                File.Delete(Path_("templates/gameplay/Ball.template.json"));
                File.CreateSymbolicLink(Path_("templates/gameplay/Ball.template.json"), outside);
                break;
            case "splash has no next scene": EditSplash("SceneToLoadAfterFadeOut"); break;
            case "splash has no template list": EditSplash("PrefabsToInstantiateAfterFadeIn"); break;
            case "empty build list": File.WriteAllText(Path_("project.json"), "{ \"name\": \"X\",\n  \"buildList\": [] }"); break;
            case "build list without a level":
                File.WriteAllText(Path_("project.json"), "{ \"name\": \"X\",\n  \"buildList\": [ \"scenes/Splash.scene.json\" ] }"); break;
            default: throw new ArgumentException(damage);
        }
    }

    private void EditSplash(string missingField)
    {
        var file = Path.Combine(_content.Root, SplashFile);
        var settings = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        // Remove returns false when the field is absent, so a field renamed in the shipped file
        // fails here, under its own name, and not later as a puzzling missing error.
        Assert.True(settings.Remove(missingField), missingField);
        File.WriteAllText(file, settings.ToJsonString());
    }

    /// <summary>
    /// Being a constant lets it be joined into the InlineData arguments; its forward slashes also
    /// have to match the path as the error prints it.
    /// </summary>
    private const string SplashFile = "resources/modules/SplashScreenConfigModule.asset.json";

    public static TheoryData<string, string> Failures => new()
    {
        { "splash has no next scene", $"{SplashFile}' has no \"SceneToLoadAfterFadeOut\"" },
        { "splash has no template list", $"{SplashFile}' has no \"PrefabsToInstantiateAfterFadeIn\"" },
        { "no module registry", "Start-up hook Bootstrapper.Bootstrap failed: No instances of ModuleRegistry found" },
        { "registry names a missing module", "SplashScreenConfigModule" },
        { "first scene broken", "The first scene could not be loaded, so the game cannot start: scenes/Splash.scene.json" },
        { "first scene missing", "The first scene could not be loaded, so the game cannot start: scenes/Splash.scene.json" },
        { "level asked for broken", "The first scene could not be loaded, so the game cannot start: scenes/level2.scene.json" },
        { "level after the splash broken", "The first scene could not be loaded, so the game cannot start: templates/gameplay/Ball.template.json" },
        { "empty build list", "project.json:2:16: buildList: names 0 scenes; the game needs the start-up scene and at least one level" },
        { "build list without a level", "project.json:2:16: buildList: names 1 scene; the game needs the start-up scene and at least one level" },
    };

    // What the game refuses at start-up, --validate refuses too, naming the same file.
    [Theory]
    [InlineData("level after the splash broken", "templates/gameplay/Ball.template.json")]
    [InlineData("splash has no next scene", SplashFile + "' has no \"SceneToLoadAfterFadeOut\"")]
    [InlineData("splash has no template list", SplashFile + "' has no \"PrefabsToInstantiateAfterFadeIn\"")]
    [InlineData("empty build list", "project.json:2:16: buildList: names 0 scenes")]
    [InlineData("build list without a level", "project.json:2:16: buildList: names 1 scene")]
    public void Validate_RefusesWhatStartUpRefuses(string damage, string expected)
    {
        Damage(damage);
        var output = new StringWriter();
        var error = new StringWriter();

        // Both the command line and the launcher get the same writers, so an error from either one
        // ends up in the text checked below.
        int code = new GameCommandLine(o => GameLauncher.Run(o, output, error)).Invoke(["--validate", "--content", _content.Root], output, error);

        Assert.True(code == 1, $"exit code {code}; stderr: {error}");
        Assert.Contains(expected, error.ToString());
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void Headless_FailedStart_IsOneClearErrorAndExitCodeOne(string damage, string expected)
    {
        Damage(damage);
        var output = new StringWriter();
        var error = new StringWriter();
        // Enough frames for the splash to hand over to the first level.
        string[] args = ["--headless", "--frames", "600", "--content", _content.Root, "--data-dir", _data];
        // The damaged level is met as the first scene only when the run is told to start there.
        if (damage == "level asked for broken") args = [.. args, "--level", "2"];

        int code = new GameCommandLine(o => GameLauncher.Run(o, output, error)).Invoke(args, output, error);

        Assert.True(code == 1, $"exit code {code}; stderr: {error}");
        // StringWriter ends lines with Environment.NewLine by default, so splitting on it leaves
        // no stray carriage returns.
        var errors = error.ToString().Split(Environment.NewLine).Where(l => l.StartsWith("error: ")).ToList();
        Assert.True(errors.Count == 1, "expected one error, got:\n" + error);
        Assert.Contains(expected, errors[0]);
        // This is how .NET indents stack trace frames; the whole of stderr is searched, so a trace
        // printed beside the single error line fails too.
        Assert.DoesNotContain("   at ", error.ToString());
    }

    // In the window the player sees the reason, and the log has it; the window is left by closing it (here the
    // frame limit stands in for the player).
    [DisplayFact]
    public void Window_FailedStart_ShowsTheErrorOnScreen_AndInTheLog_AndExitsWithOne()
    {
        Damage("first scene broken");
        var shot = Path.Combine(_data, "failed.png");
        var result = GameProcess.Run(TimeSpan.FromSeconds(60), "--content", _content.Root, "--data-dir", _data, "--frames", "10", "--screenshot", shot);

        Assert.True(result.ExitCode == 1, $"exit code {result.ExitCode}; stderr: {result.Error}");
        Assert.Contains("The first scene could not be loaded", File.ReadAllText(Path.Combine(_data, "logs", "game.log")));
        var screen = Screenshot.Load(shot);
        // The heading in its red and the message in white stand out on the dark background.
        Assert.True(screen.Count(c => c.R > 200 && c.G < 150 && c.B < 150, y1: 80) > 300, "no heading on screen");
        // The two bands share rows 70 to 80, but no pixel counts twice: the heading needs green
        // and blue below 150, the message needs both above 220.
        Assert.True(screen.Count(c => c.R > 220 && c.G > 220 && c.B > 220, y0: 70, y1: 220) > 1000, "no message on screen");
    }
}
