/*
 * Checks that content validation lists each fault with the place it belongs to, and that it also
 * finds what the game's start-up refuses. Each test writes a small content folder holding the
 * fault, makes a host on it and hands the engine to ContentValidator.Validate without starting
 * that host. In the start-up cases the fault's text is both the case's name and the switch by
 * which SplashFields and the test build the broken content. The same content is then started as a
 * game, whose error log must carry the same message.
 */
using Platform.Data;
using Platform.Diagnostics;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

public class ContentValidatorTests
{
    // Each broken file once, where the fault is: a template that two scenes include is named under itself alone;
    // a broken file the walk does not check on its own (not named as a template) is named with a file that reached it.
    [Fact]
    public void Validator_ReportsEveryBrokenFileOnce_WithFileAndField()
    {
        // Scenes b and c are not in the build list, yet the fault reached through c is expected
        // below, so validation must look beyond the listed scenes.
        using var content = new TestContent()
            .WithBuildList("scenes/a.scene.json", "scenes/missing.scene.json")
            .With("scenes/a.scene.json", "{ \"objects\": [ { \"template\": \"templates/bad.template.json\" } ] }")
            .With("scenes/b.scene.json", "{ \"objects\": [ { \"template\": \"templates/bad.template.json\" }, { \"template\": \"templates/good.template.json\" } ] }")
            .With("scenes/c.scene.json", "{ \"objects\": [ { \"template\": \"templates/plain.json\" } ] }")
            .With("templates/bad.template.json", "{ \"name\": \"Bad\", \"components\": [ { \"type\": \"Holder\", \"speed\": [1] } ] }")
            .With("templates/plain.json", "{ \"name\": \"Plain\", \"components\": [ { \"type\": \"Holder\", \"speed\": \"fast\" } ] }")
            .With("templates/good.template.json", "{ \"name\": \"Good\" }");
        using var host = content.Host();
        var result = ContentValidator.Validate(host.Engine);
        // Three scenes and two .template.json files make five. The missing scene does not count,
        // nor does plain.json, which is reached only through scene c.
        Assert.Equal(5, result.FilesChecked);
        // Compared as a whole list, so the order and the absence of further errors count too. The
        // numbers are line and column, from 1: column 63 is the opening bracket of [1], and column
        // 70 is the closing quote of "fast". Changing the JSON text before a value moves its
        // column.
        Assert.Equal(
        [
            "project.json: build list names 'scenes/missing.scene.json', which does not exist",
            "templates/bad.template.json:1:63: object 'Bad' component Holder field 'speed': expected a number, got a list",
            "templates/plain.json:1:70: object 'Plain' component Holder field 'speed': expected a number, got \"fast\" (loaded from scenes/c.scene.json)",
        ], result.Errors);
    }

    // A root the project names that is not there would be read as empty, whatever it was meant to hold.
    [Fact]
    public void Validator_NamesAResourcesRootThatIsNotAFolder()
    {
        // Writing a file under "resources" makes that folder exist, so only "resorces" is left to
        // report.
        using var content = new TestContent()
            .With("project.json", "{ \"name\": \"T\", \"buildList\": [], \"resourcesRoots\": [\"resources\", \"resorces\"] }")
            .With("resources/Holder.template.json", "{ \"name\": \"H\" }");
        using var host = content.Host();
        var result = ContentValidator.Validate(host.Engine);
        Assert.Equal(["project.json: resourcesRoots names 'resorces', which is not a folder of the content"], result.Errors);
    }

    // Each case: the fault (a module field's JSON, or a broken registry), where the validator reports it (the
    // start-up, or the module's file and line), and what it says.
    public static TheoryData<string, string, string> StartupRefusals => new()
    {
        { "twice", "start-up (Bootstrapper.Bootstrap): ", "An instance of EventBusConfigModule was already registered!" },
        { "\"FadeInDuration\": -1", "resources/Splash.asset.json:1:", "field 'FadeInDuration': -1 is out of range for this field (0 to 60)" },
        { "\"FadeInDuration\": 1e30", "resources/Splash.asset.json:1:", "field 'FadeInDuration': 1E+30 is out of range for this field (0 to 60)" },
        { "\"WaitDuration\": -0.5", "resources/Splash.asset.json:1:", "field 'WaitDuration': -0.5 is out of range for this field (0 to 60)" },
        { "\"WaitDuration\": 1e30", "resources/Splash.asset.json:1:", "field 'WaitDuration': 1E+30 is out of range" },
        { "\"FadeOutDuration\": 60.5", "resources/Splash.asset.json:1:", "field 'FadeOutDuration': 60.5 is out of range" },
        { "no registry", "start-up (Bootstrapper.Bootstrap): ", "No instances of ModuleRegistry found!" },
        { "no next scene", "start-up (Bootstrapper.Bootstrap): ", "SplashScreenConfigModule 'resources/Splash.asset.json' has no \"SceneToLoadAfterFadeOut\"" },
        { "no template list", "start-up (Bootstrapper.Bootstrap): ", "SplashScreenConfigModule 'resources/Splash.asset.json' has no \"PrefabsToInstantiateAfterFadeIn\"" },
        { "both missing", "start-up (Bootstrapper.Bootstrap): ", "has no \"SceneToLoadAfterFadeOut\" (set it to {\"scene\": \"path\"}) and no \"PrefabsToInstantiateAfterFadeIn\"" },
        { "a next scene that names nothing", "start-up (Bootstrapper.Bootstrap): ", "SplashScreenConfigModule 'resources/Splash.asset.json': \"SceneToLoadAfterFadeOut\" names 'scenes/None.scene.json', which is neither" },
        { "an empty template entry", "start-up (Bootstrapper.Bootstrap): ", "SplashScreenConfigModule 'resources/Splash.asset.json': entry 1 of \"PrefabsToInstantiateAfterFadeIn\" is empty" },
    };

    // The splash's settings the fault leaves in place: what it hands over to and what it makes on the way.
    private static string SplashFields(string fault)
    {
        // Each fault but the intended one must be kept out, so a case that is not about a setting
        // gets a good value for it. "twice" and "no registry" get both good settings, as their
        // fault lies in the registry.
        var fields = new List<string>();
        if (fault == "a next scene that names nothing") fields.Add("\"SceneToLoadAfterFadeOut\": { \"scene\": \"scenes/None.scene.json\" }");
        else if (fault is not ("no next scene" or "both missing")) fields.Add("\"SceneToLoadAfterFadeOut\": { \"scene\": \"scenes/Next.scene.json\" }");
        // The null comes second and the expected message calls it entry 1, so entries are counted
        // from 0. The first entry names a template that exists, which leaves the null as the
        // fault.
        if (fault == "an empty template entry") fields.Add("\"PrefabsToInstantiateAfterFadeIn\": [ { \"template\": \"templates/Extra.template.json\" }, null ]");
        else if (fault is not ("no template list" or "both missing")) fields.Add("\"PrefabsToInstantiateAfterFadeIn\": []");
        // A fault that starts with a quote is itself a JSON field and is added as it stands:
        // "WaitDuration": -0.5 follows the two good settings. The other faults are plain names and
        // add nothing here.
        if (fault.StartsWith('"')) fields.Add(fault);
        return string.Join(", ", fields);
    }

    /// <summary>
    /// The second column must begin the validator's error and the third may stand anywhere in it,
    /// so the column number after "Splash.asset.json:1:" is left open.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartupRefusals))]
    public void Validator_ReportsWhatTheStartUpRefuses_AndTheStartUpRefusesIt(string fault, string where, string expected)
    {
        using var content = new TestContent().WithBuildList()
            .With("scenes/Next.scene.json", "{ \"objects\": [] }")
            .With("templates/Extra.template.json", "{ \"name\": \"Extra\" }")
            .WithModule("EventBusConfigModule", "EventBusConfigModule")
            .WithModule("Splash", "SplashScreenConfigModule", SplashFields(fault));
        // "twice" lists one module two times, and "no registry" writes none at all. The other
        // cases get a sound registry, so that start-up gets as far as the splash's settings.
        if (fault == "twice") content.WithRegistry("EventBusConfigModule", "Splash", "EventBusConfigModule");
        else if (fault != "no registry") content.WithRegistry("EventBusConfigModule", "Splash");

        // The validating host is disposed before the game's host opens the same content.
        using (var host = content.Host(ModuleContent.Framework))
        {
            var result = ContentValidator.Validate(host.Engine);
            // One matching error is enough here; unlike the tests above, further errors do not
            // fail the case.
            Assert.Contains(result.Errors, e => e.StartsWith(where) && e.Contains(expected));
        }
        using (var game = content.Host(ModuleContent.Framework))
        {
            game.Engine.Log.ErrorsExpected = true;
            // The refusal is looked for in the log, not as an exception from this call.
            game.Start();
            // Only the message is compared, because the place in front of it is the validator's
            // own wording.
            Assert.Contains(game.Engine.Log.Capture.Messages(LogLevel.Error), e => e.Contains(expected));
        }
    }
}
