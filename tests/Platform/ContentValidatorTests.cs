using Platform.Data;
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
}
