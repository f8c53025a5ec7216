using Platform.Data;
using Platform.Diagnostics;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

public class ContentValidatorTests
{
    [Fact]
    public void Validator_ReportsEveryBrokenFile_WithFileAndField_AndTheIncludingFile()
    {
        using var content = new TestContent()
            .WithBuildList("scenes/a.scene.json", "scenes/missing.scene.json")
            .With("scenes/a.scene.json", "{ \"objects\": [ { \"template\": \"templates/bad.template.json\" } ] }")
            .With("templates/bad.template.json", "{ \"name\": \"Bad\", \"components\": [ { \"type\": \"Holder\", \"speed\": [1] } ] }")
            .With("templates/good.template.json", "{ \"name\": \"Good\" }");
        using var host = content.Host();
        var result = ContentValidator.Validate(host.Engine);
        Assert.Equal(3, result.FilesChecked);
        Assert.Equal(3, result.Errors.Count);
        Assert.Contains("build list names 'scenes/missing.scene.json'", result.Errors[0]);
        Assert.Contains("templates/bad.template.json:1:", result.Errors[1]);
        Assert.Contains("field 'speed': expected a number, got a list (loaded from scenes/a.scene.json)", result.Errors[1]);
        Assert.StartsWith("templates/bad.template.json:1:", result.Errors[2]);
    }

    public static TheoryData<string, string> StartupRefusals => new()
    {
        { "twice", "An instance of EventBusConfigModule was already registered!" },
        { "FadeInDuration", "SplashScreenConfigModule 'resources/Splash.asset.json': FadeInDuration is -1; durations are seconds, 0 or more." },
        { "WaitDuration", "WaitDuration is -1; durations are seconds, 0 or more." },
        { "FadeOutDuration", "FadeOutDuration is -1;" },
        { "no registry", "No instances of ModuleRegistry found!" },
    };

    [Theory]
    [MemberData(nameof(StartupRefusals))]
    public void Validator_ReportsWhatTheStartUpRefuses_WithTheStartUpsOwnMessage(string fault, string expected)
    {
        using var content = new TestContent().WithBuildList()
            .WithModule("EventBusConfigModule", "EventBusConfigModule")
            .WithModule("Splash", "SplashScreenConfigModule", fault.EndsWith("Duration") ? $"\"{fault}\": -1" : "");
        if (fault == "twice") content.WithRegistry("EventBusConfigModule", "Splash", "EventBusConfigModule");
        else if (fault != "no registry") content.WithRegistry("EventBusConfigModule", "Splash");

        using (var host = content.Host(ModuleContent.Framework))
        {
            var result = ContentValidator.Validate(host.Engine);
            Assert.Contains(result.Errors, e => e.StartsWith("start-up (Bootstrapper.Bootstrap): ") && e.Contains(expected));
        }
        using (var game = content.Host(ModuleContent.Framework))
        {
            game.Engine.Log.ErrorsExpected = true;
            game.Start();
            Assert.Contains(game.Engine.Log.Capture.Messages(LogLevel.Error), e => e.Contains(expected));
        }
    }
}
