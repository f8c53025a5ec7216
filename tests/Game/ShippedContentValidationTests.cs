using Larkspan.Game;
using Xunit;

namespace Tests.Game;

/// <summary>
/// The --validate check on the content that ships with the game, and on a copy with one file broken. A broken copy is
/// checked in the file it breaks (the walk over every file has its own tests on small folders), so each case costs a
/// copy and one file's load instead of the whole content's.
/// </summary>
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

    public static TheoryData<string, int, string> Breakages => new()
    {
        { "{ \"name\": \"Cut", 1, "" },
        { "{ \"name\": \"X\", \"components\": [ { \"type\": \"NoSuchComponent\" } ] }", 1, "NoSuchComponent" },
        { "{ \"name\": \"X\",\n \"components\": [ { \"type\": \"RawImage\", \"Texture\": \"textures/gone.png\" } ] }", 2, "texture 'textures/gone.png' does not exist" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void Validate_FailsNamingTheFileAndLine_OnABrokenCopy(string text, int line, string problem)
    {
        CopyDirectory(Shipped, _copy);
        var victim = Directory.GetFiles(_copy, "*.template.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).First();
        File.WriteAllText(victim, text);

        var (code, _, error) = Validate(_copy, [Path.GetRelativePath(_copy, victim).Replace('\\', '/')]);

        Assert.Equal(1, code);
        Assert.Contains($"{Path.GetRelativePath(_copy, victim).Replace('\\', '/')}:{line}:", error);
        Assert.Contains(problem, error);
    }

    // A reference the object cannot work without, left out or emptied in its file: the file loads, so only the
    // check can say so before the game fails on it.
    public static TheoryData<string, string, string> RequiredReferences => new()
    {
        { "templates/SdkControllers.template.json", "\"gaPrefab\": { \"template\": \"templates/GameAnalytics.template.json\" }", "\"gaPrefab\": null" },
        { "templates/SdkControllers.template.json", ", \"gaPrefab\": { \"template\": \"templates/GameAnalytics.template.json\" }", "" },
        { "templates/gameplay/FinishArea.template.json", "\"BallPrefab\": {\"template\": \"templates/gameplay/BallCollect.template.json\"}", "\"BallPrefab\": null" },
        { "templates/gameplay/FinishArea.template.json", "\"BallPrefab\": {\"template\": \"templates/gameplay/BallCollect.template.json\"},", "" },
    };

    [Theory]
    [MemberData(nameof(RequiredReferences))]
    public void Validate_FailsNamingTheFileAndLine_WhenARequiredReferenceIsMissing(string file, string from, string to)
    {
        CopyDirectory(Shipped, _copy);
        var path = Path.Combine(_copy, file);
        var text = File.ReadAllText(path);
        Assert.Contains(from, text);
        // An emptied field is named at its value; a missing one at its component's opening brace.
        int at = text.IndexOf(from, StringComparison.Ordinal);
        if (to.Length == 0) at = text.LastIndexOf('{', text.LastIndexOf("\"type\"", at, StringComparison.Ordinal));
        int line = text[..at].Count(c => c == '\n') + 1;
        File.WriteAllText(path, text.Replace(from, to));
        var field = from.TrimStart(',', ' ').Split('"')[1];

        var (code, _, error) = Validate(_copy, [file]);

        Assert.Equal(1, code);
        Assert.Contains($"{file}:{line}:", error);
        Assert.Contains($"field '{field}'", error);
        Assert.Single(error.Split('\n'), l => l.Contains($"field '{field}'"));
    }

    // A track object's template, or the runner's bursts, edited so the content still loads but a kind no longer
    // works: its pieces cannot be touched, or its burst is never seen. (file, text, replacement, where, what)
    public static TheoryData<string, string, string, string, string> BrokenKinds => new()
    {
        { "templates/gameplay/Wall.template.json", "\"tag\": \"Wall\"", "\"tag\": \"Brick\"", "templates/gameplay/Wall.template.json: track object \"Wall\"", "no object in it has the tag \"Wall\" and a trigger collider" },
        { "templates/gameplay/Enemy.template.json", "\"IsTrigger\": true", "\"IsTrigger\": false", "templates/gameplay/Enemy.template.json: track object \"Enemy\"", "trigger collider" },
        { "templates/level/Runner.template.json", "\"name\": \"BallBurst\"", "\"name\": \"Sparkle\"", "templates/level/Runner.template.json: object 'Runner'", "no child 'BallBurst' with a ParticleEmitter" },
        { "templates/gameplay/Ball.template.json", null!, null!, "track object \"Ball\": its template 'templates/gameplay/Ball.template.json'", "does not exist" },
    };

    [Theory]
    [MemberData(nameof(BrokenKinds))]
    public void Validate_FailsNamingTheKind_WhenATrackObjectCannotWork(string file, string from, string to, string where, string problem)
    {
        CopyDirectory(Shipped, _copy);
        var path = Path.Combine(_copy, file);
        if (from is null) File.Delete(path);
        else
        {
            var text = File.ReadAllText(path);
            Assert.Contains(from, text);
            File.WriteAllText(path, text.Replace(from, to));
        }

        var (code, _, error) = Validate(_copy, []);

        Assert.Equal(1, code);
        Assert.Contains(where, error);
        Assert.Contains(problem, error);
    }

    // A level setting a new kind's own data wrong: a number out of its range (a pace, a time, a width, a period), a
    // sign that is none or left empty.
    // (template, its "set", the field named, what is said of it)
    public static TheoryData<string, string, string, string> BadKindData => new()
    {
        { "ChoiceGate", "{\"LeftDoor/GateDoor\": {\"amount\": 0}}", "amount", "out of range" },
        { "ChoiceGate", "{\"RightDoor/GateDoor\": {\"sign\": \"Divide\"}}", "sign", "Plus, Times, Minus" },
        { "ChoiceGate", "{\"LeftDoor/GateDoor\": {\"sign\": null}}", "sign", "must not be empty" },
        { "FriendCage", "{\"FriendCage\": {\"friends\": 61}}", "friends", "out of range" },
        { "EnemyCrowd", "{\"EnemyCrowd\": {\"enemies\": -3}}", "enemies", "out of range" },
        { "EnemyCrowd", "{\"EnemyCrowd\": {\"interval\": 0}}", "interval", "out of range" },
        { "SpeedPad", "{\"SpeedPad\": {\"factor\": 0}}", "factor", "out of range" },
        { "SpeedPad", "{\"SpeedPad\": {\"duration\": 60}}", "duration", "out of range" },
        { "SlowPatch", "{\"SpeedPad\": {\"factor\": 3.5}}", "factor", "out of range" },
        { "SlidingWall", "{\"SlidingWall\": {\"period\": 0}}", "period", "out of range" },
        { "SlidingWall", "{\"SlidingWall\": {\"travel\": 9}}", "travel", "out of range" },
        { "BridgeGap", "{\"BridgeGap\": {\"width\": 0.2}}", "width", "out of range" },
        { "BridgeGap", "{\"BridgeGap\": {\"length\": 90}}", "length", "out of range" },
    };

    [Theory]
    [MemberData(nameof(BadKindData))]
    public void Validate_FailsNamingTheFileLineAndField_WhenATrackObjectsDataIsBad(string template, string set, string field, string problem)
    {
        CopyDirectory(Shipped, _copy);
        File.WriteAllText(Path.Combine(_copy, "scenes", "bad.scene.json"),
            $"{{\n  \"objects\": [\n    {{\"template\": \"templates/gameplay/{template}.template.json\",\n     \"set\": {set}}}\n  ]\n}}\n");

        var (code, _, error) = Validate(_copy);

        Assert.Equal(1, code);
        Assert.Contains("scenes/bad.scene.json:4:", error);
        Assert.Contains($"field '{field}'", error);
        Assert.Contains(problem, error);
    }

    // The generated levels' table, damaged in its fourth line (level 8's row).
    [Theory]
    [InlineData("\"speed\": 10,", "\"speed\": 99,", "generated-levels.json:4:", "level 8: speed 99 is not between 4 and 30")]
    [InlineData("\"palette\": \"Meadow\"", "\"palette\": \"Lava\"", "generated-levels.json: level 8: palette 'palettes/Lava.asset.json'", "file not found")]
    [InlineData("\"level\": 8,", "\"level\": 3,", "generated-levels.json: level 3: build-list scene 'scenes/level3.scene.json'", "is hand-made")]
    public void Validate_FailsNamingTheLevelTable_WhenARowIsBroken(string from, string to, string where, string problem)
    {
        CopyDirectory(Shipped, _copy);
        var path = Path.Combine(_copy, "generated-levels.json");
        var lines = File.ReadAllLines(path);
        Assert.Contains(from, lines[3]);
        lines[3] = lines[3].Replace(from, to);
        File.WriteAllLines(path, lines);

        var (code, _, error) = Validate(_copy, []);

        Assert.Equal(1, code);
        Assert.Contains(where, error);
        Assert.Contains(problem, error);
    }

    // Without files, every file of the folder is checked.
    private static (int Code, string Output, string Error) Validate(string root, string[]? only = null)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ContentValidation.Run(root, GameStart.GameAssemblies(), output, error, only);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Creates folders as files need them, so empty ones are not copied. File.Copy throws if the
    /// target exists, so the destination has to be fresh.
    /// </summary>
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
        // The passing test makes no copy; the missing folder then raises
        // DirectoryNotFoundException, which is an IOException and is ignored here.
        try { Directory.Delete(_copy, recursive: true); } catch (IOException) { }
    }
}
