using Larkspan.Game;
using Xunit;

namespace Tests.Game;

/// <summary>The --validate check on the content that ships with the game, and on a copy with one file broken.</summary>
public class ShippedContentValidationTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "assets");
    private readonly string _copy = Path.Combine(Path.GetTempPath(), "runner-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public void Validate_PassesOnTheShippedContent()
    {
        var (code, output, error) = Validate(Shipped);
        Assert.True(code == 0, error);
        Assert.Contains("Content is valid", output);
    }

    public static TheoryData<string, string> Breakages => new()
    {
        { "{ \"name\": \"Cut", "truncated file" },
        { "{ \"name\": \"X\", \"components\": [ { \"type\": \"NoSuchComponent\" } ] }", "unknown component" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void Validate_FailsNamingTheFile_OnABrokenCopy(string text, string what)
    {
        CopyDirectory(Shipped, _copy);
        var victim = Directory.GetFiles(_copy, "*.template.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).First();
        File.WriteAllText(victim, text);

        var (code, _, error) = Validate(_copy);

        Assert.True(code == 1, what);
        Assert.Contains(Path.GetRelativePath(_copy, victim).Replace('\\', '/') + ":1:", error);
    }

    private static (int Code, string Output, string Error) Validate(string root)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ContentValidation.Run(root, GameLauncher.GameAssemblies(), output, error);
        return (code, output.ToString(), error.ToString());
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_copy, recursive: true); } catch (IOException) { }
    }
}
