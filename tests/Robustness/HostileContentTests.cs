/*
 * Checks that damaged or hostile content files and folders end in a quick, located error instead
 * of a hang, a crash or a read outside the content folder. A test writes its case into a temporary
 * content folder, builds a host from it, then loads the bad file through the asset database, runs
 * ContentValidator over the same content, or does both and expects the two to agree. The
 * constructor prepares a second folder of well-formed files outside the content folder, so a link
 * that was followed would load and the test would fail. Content must be written before the host is
 * created, because creating it already reads project.json. The small component and asset types at
 * the top exist to be named by type in the JSON; the helpers further down build that JSON, the
 * links, pipes and devices, and a stream that never ends.
 */
using System.Diagnostics;
using Platform;
using Platform.Data;
using Platform.Hosting;
using Platform.Physics;
using Larkspan.Game;
using Tests.Support;
using Xunit;

namespace Tests.Robustness;

/// <summary>A field of each kind the data reader converts, for values it cannot hold.</summary>
public sealed class ValueHolder : Component
{
    /// <summary>
    /// An integer literal outside the int range must be refused, not wrapped: 3000000000 would
    /// otherwise turn into a negative count.
    /// </summary>
    public int count;
    public long big;
    /// <summary>
    /// The narrowest integer here, so 256 is the first value above its range of 0 to 255.
    /// </summary>
    public byte small;
    public uint positive;
    /// <summary>
    /// JSON numbers can be larger than a float holds: 1e39 is finite as a double but would become
    /// Infinity here, so the reader has to check before it narrows.
    /// </summary>
    public float speed;
    public double precise;
    /// <summary>
    /// The bounds are checked apart from what the type can hold: -1e9 fits a float and is still
    /// refused, and 6000.5 fails by half a unit.
    /// </summary>
    [DataField(Min = -6000, Max = 6000)] public float reach;
    public System.Numerics.Vector3 offset;
    /// <summary>
    /// Data may give three Euler degrees or four quaternion parts. Four zeros are refused because a
    /// quaternion of length 0 cannot be normalised into a rotation.
    /// </summary>
    public System.Numerics.Quaternion turn;
    public Color tint;
    /// <summary>
    /// Written either as one number or as a list of layer numbers from 0 to 31; the two forms give
    /// different errors for the same oversized number.
    /// </summary>
    public LayerMask layers;
    public Axis axis;
    /// <summary>
    /// Takes a scene's path or the name of a scene in the build list; the validator reports a
    /// reference that is neither.
    /// </summary>
    public SceneReference next;
    /// <summary>
    /// A path to a bad picture does not stop the load. The validator reports it, and reading the
    /// texture's bytes fails.
    /// </summary>
    public Texture? image;
    public Template? prefab;
    /// <summary>
    /// The templates named here count towards the object limit although loading the scene does not
    /// place them in it, since whoever holds the list may build them.
    /// </summary>
    public Template[] prefabs = [];
    /// <summary>
    /// A list of objects whose entries can name a template; such an entry is counted like a copy of
    /// that template and can close an include loop.
    /// </summary>
    public List<SceneObject> spawns = new();
    /// <summary>
    /// Reaches templates through another file: the objects an asset's templates bring are counted
    /// again for each time the asset is listed.
    /// </summary>
    public List<PackAsset> packs = new();
    /// <summary>
    /// Errors in a list name the element by its index, as in 'steps'[2] for the third value.
    /// </summary>
    public List<float> steps = new();
    /// <summary>
    /// Errors in a dictionary name the entry by its key, as in 'weights'[X].
    /// </summary>
    public Dictionary<Axis, float> weights = new();
}

/// <summary>An asset that lists templates for whatever uses it to build.</summary>
public sealed class PackAsset : Asset
{
    /// <summary>
    /// Five entries of 11,111 objects make 55,555, so one mention of such a pack fits under the
    /// limit of 100,000 and a second does not.
    /// </summary>
    public Template[] prefabs = [];
}

/// <summary>Makes <see cref="copies"/> copies of its template when it runs, as a spawner would.</summary>
public sealed class CopyMaker : Component, IBuildsObjects
{
    /// <summary>
    /// Naming the template costs its objects once by itself, on top of the copies announced below.
    /// </summary>
    public Template? prefab;
    public int copies;

    /// <summary>
    /// Tells the loader what running this component will cost, so it can refuse the content before
    /// anything runs. Without a template there is nothing to build and it returns null. The cast
    /// makes the product a long: 1,000,000 copies of 11,111 objects would overflow an int and could
    /// look small. The last argument names the field to blame, which is why errors point at
    /// 'copies' and not at 'prefab'.
    /// </summary>
    public ObjectsToBuild? ObjectsToBuild() => prefab is null ? null
        : new ObjectsToBuild((long)copies * prefab.ObjectCount, $"{copies} copies of '{prefab.Path}'", [(this, nameof(copies))]);
}

/// <summary>
/// Content folders built the way an attacker (or an unlucky copy) would: links that lead out or loop, pipes, folders
/// where files belong, files larger than the loaders take. Every case is a load error naming the file; nothing is
/// followed out of the folder, nothing blocks, nothing is read past the size limit.
/// </summary>
public class HostileContentTests : IDisposable
{
    /// <summary>
    /// Far longer than these loads need, so running into it means that something blocked or looped.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case starts with a content
    /// folder of its own and cannot see another's files.
    /// </summary>
    private readonly TestContent _content = new();
    /// <summary>
    /// The random part keeps cases that run at the same time, or a folder left by an earlier run,
    /// from colliding.
    /// </summary>
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "runner-tests", "outside-" + Guid.NewGuid().ToString("N"));

    public HostileContentTests()
    {
        // CreateDirectory also makes the missing parents, so the writes below can rely on the
        // folder being there.
        Directory.CreateDirectory(_outside);
        // A well-formed scene outside the folder: were it followed, it would load.
        File.WriteAllText(Path.Combine(_outside, "secret.scene.json"), "{ \"objects\": [ { \"name\": \"Secret\" } ] }");
        // Target for the linked folder case: the scene names templates/t.template.json, which
        // exists and is valid when the link is followed.
        Directory.CreateDirectory(Path.Combine(_outside, "templates"));
        File.WriteAllText(Path.Combine(_outside, "templates", "t.template.json"), "{ \"name\": \"Outside\" }");
        // A plain valid scene inside the folder, used as the build list's entry and as the
        // link-free counterpart of the bad ones.
        _content.With("scenes/ok.scene.json", "{ \"objects\": [ { \"name\": \"Ok\" } ] }");
    }

    /// <summary>
    /// Makes a link at a path inside the content folder. The target is stored as given: a relative
    /// one is resolved from the folder holding the link, not from the content root or the current
    /// directory, and it need not exist, which the dangling and looping cases depend on.
    /// </summary>
    private void Link(string contentPath, string target)
    {
        var full = Path.Combine(_content.Root, contentPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.CreateSymbolicLink(full, target);
    }

    /// <summary>
    /// Builds the bad file for one row of FileCases, found by the row's name. The unknown-name arm
    /// throws, so a row added without its arm fails instead of testing nothing.
    /// </summary>
    private void Setup(string name)
    {
        switch (name)
        {
            case "link to a file outside": Link("a.scene.json", Path.Combine(_outside, "secret.scene.json")); break;
            // The link sits directly in the content root, so ".." is the root's parent; the target
            // is reached only while the content root and the outside folder share that parent.
            case "relative link climbing out": Link("a.scene.json", "../" + Path.GetFileName(_outside) + "/secret.scene.json"); break;
            // The first link leads to a place inside the folder and only the second leaves it, so
            // checking a single hop would accept it. The chain has to be followed to its end.
            case "link inside, then out": Link("a.scene.json", "scenes/hop.scene.json"); Link("scenes/hop.scene.json", Path.Combine(_outside, "secret.scene.json")); break;
            // The scene itself is an ordinary file; the link is a folder in the middle of the
            // template's path, so checking only the last part of a path would miss it.
            case "linked folder leading out": Link("templates", Path.Combine(_outside, "templates")); _content.With("a.scene.json", "{ \"objects\": [ { \"template\": \"templates/t.template.json\" } ] }"); break;
            case "link to a device": Link("a.scene.json", "/dev/zero"); break;
            case "loop of links": Link("a.scene.json", "b.scene.json"); Link("b.scene.json", "a.scene.json"); break;
            case "link to itself": Link("a.scene.json", "a.scene.json"); break;
            // The target lies inside the folder and does not exist, so the answer is "file not
            // found" and not the message for a link that leads out.
            case "dangling link": Link("a.scene.json", "scenes/gone.scene.json"); break;
            case "folder named as a file": Directory.CreateDirectory(Path.Combine(_content.Root, "a.scene.json")); break;
            case "named pipe": MakeSpecial("a.scene.json", "p"); break;
            case "device inside the folder": MakeSpecial("a.scene.json", "c", "1", "5"); break; // the endless zero device
            case "empty file": _content.With("a.scene.json", ""); break;
            case "larger than the limit":
                // SetLength gives the file its size without writing the bytes, one byte past the
                // most allowed. The using closes it before the load opens it.
                using (var f = File.Create(Path.Combine(_content.Root, "a.scene.json"))) f.SetLength(DataReader.MaxFileBytes + 1);
                break;
            default: throw new ArgumentException(name);
        }
    }

    public static TheoryData<string, string> FileCases => new()
    {
        { "link to a file outside", "a.scene.json: is a link that leads out of the content folder" },
        { "relative link climbing out", "a.scene.json: is a link that leads out of the content folder" },
        { "link inside, then out", "a.scene.json: is a link that leads out of the content folder" },
        { "linked folder leading out", "templates/t.template.json: is a link that leads out of the content folder" },
        { "link to a device", "a.scene.json: is a link that leads out of the content folder" },
        { "loop of links", "a.scene.json: is a loop of links" },
        { "link to itself", "a.scene.json: is a loop of links" },
        { "dangling link", "a.scene.json: file not found" },
        { "folder named as a file", "a.scene.json: is a folder, not a file" },
        { "named pipe", "a.scene.json: is empty or not a regular file (a pipe or a device)" },
        { "device inside the folder", "a.scene.json: is empty or not a regular file (a pipe or a device)" },
        { "empty file", "a.scene.json: is empty or not a regular file" },
        { "larger than the limit", $"a.scene.json: is larger than {DataReader.MaxFileBytes} bytes" },
    };

    [Theory]
    [MemberData(nameof(FileCases))]
    public async Task HostileFile_IsALoadErrorNamingIt_NeverFollowedOrBlocking_AndTheValidatorSaysTheSame(string name, string expected)
    {
        // Returning here counts as a pass: on Windows the case is not exercised.
        if (OperatingSystem.IsWindows()) return; // links and pipes as a Unix file system makes them
        // Has to run before the check below, because only making the device can find out that this
        // user may not.
        Setup(name);
        if (_noSpecialFiles) return;
        // Gives the project one valid scene, so the errors looked for come from the bad file and
        // not from a missing build list.
        _content.WithBuildList("scenes/ok.scene.json");
        using var host = _content.Host();

        // On a thread of its own, so a load that blocked (on a pipe, say) fails the test instead of hanging it.
        var error = await Task.Run(() => Assert.Throws<DataException>(() => host.Engine.Assets.LoadSceneObjects("a.scene.json"))).WaitAsync(Limit);
        Assert.Contains(expected, error.Message);

        // The same wording is expected from the validator, which returns its errors in a list
        // where the load throws the first one.
        var result = await Task.Run(() => ContentValidator.Validate(host.Engine)).WaitAsync(Limit);
        Assert.Contains(result.Errors, e => e.Contains(expected));
    }

    /// <summary>
    /// The first row pins the position as well: in that text the path's opening quote is column 17,
    /// its 21 characters fill 18 to 38, and column 39 is the closing quote, so a position is where
    /// the token ends. The row with 'buildlist' shows that keys are matched by exact case.
    /// </summary>
    public static TheoryData<string, string> ProjectCases => new()
    {
        { "{ \"buildList\": [\"../outside.scene.json\"] }", "project.json:1:39: buildList[0]: content path '../outside.scene.json' leaves the content folder" },
        { "{ \"buildList\": [\"/etc/passwd\"] }", "buildList[0]: content path '/etc/passwd' must be relative to the content folder" },
        { "{ \"buildList\": [\"out/secret.scene.json\"] }", "buildList[0]: 'out/secret.scene.json' is a link that leads out of the content folder" },
        { "{ \"buildList\": [3] }", "buildList[0]: expected a scene path (a string)" },
        { "{ \"buildList\": \"scenes/ok.scene.json\" }", "buildList: expected a list of scene paths" },
        { "{ \"resourcesRoots\": [\"..\"] }", "resourcesRoots[0]: content path '..' leaves the content folder" },
        { "{ \"resourcesRoots\": [\"out\"] }", "resourcesRoots[0]: 'out' is a link that leads out of the content folder" },
        { "{ \"resourcesRoots\": [{}] }", "resourcesRoots[0]: expected a folder (a string)" },
        { "{ \"name\": 7 }", "name: expected a string" },
        { "{ \"buildlist\": [] }", "unknown key 'buildlist'" },
        { "[]", "project.json:1:1: expected an object" },
    };

    [Theory]
    [MemberData(nameof(ProjectCases))]
    public void HostileProjectFile_FailsTheEngineAtOnce_NamingTheFieldAndLine(string project, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        // Two of the rows go through this link; it is made for the others too, where it does no
        // harm because their error comes from project.json.
        Link("out", _outside);
        _content.With("project.json", project);
        // The game and the validator both build their engine from the project file, so both refuse it here.
        var ex = Assert.Throws<DataException>(() => _content.Host());
        Assert.Contains(expected, ex.Message);
    }

    /// <summary>
    /// Rows are a field as written in JSON and the start of the message it must give. NaN and
    /// Infinity are not standard JSON, but the reader takes them as tokens, so the field's
    /// conversion has to refuse them; 1e309 gets there by another way, as it overflows a double to
    /// Infinity. The axis rows "1", "X, Y" and " Z" are forms that .NET's Enum.Parse accepts, so
    /// the names must be compared exactly. In the long quaternion the parts fit a float but their
    /// squares, about 9e76, do not.
    /// </summary>
    public static TheoryData<string, string> ValueCases => new()
    {
        { "\"count\": 3000000000", "field 'count': 3000000000 does not fit in this field: expected an integer from -2147483648 to 2147483647" },
        { "\"count\": 99999999999999999999999", "field 'count': 99999999999999999999999 does not fit in this field" },
        { "\"big\": -99999999999999999999999", "field 'big': -99999999999999999999999 does not fit in this field: expected an integer from -9223372036854775808" },
        { "\"small\": 256", "field 'small': 256 does not fit in this field: expected an integer from 0 to 255" },
        { "\"positive\": -1", "field 'positive': -1 does not fit in this field: expected an integer from 0 to 4294967295" },
        { "\"speed\": 1e39", "field 'speed': 1E+39 is too large for this field (at most 3.4028235E+38 either way)" },
        { "\"speed\": 99999999999999999999999999999999999999999", "field 'speed': 99999999999999999999999999999999999999999 is too large for this field" },
        { "\"speed\": NaN", "field 'speed': expected a finite number, got NaN" },
        { "\"speed\": -Infinity", "field 'speed': expected a finite number, got -Infinity" },
        { "\"precise\": 1e309", "field 'precise': expected a finite number, got Infinity" },
        { "\"reach\": -1e9", "field 'reach': -1000000000.0 is out of range for this field (-6000 to 6000)" },
        { "\"reach\": -1e38", "field 'reach': -1E+38 is out of range for this field (-6000 to 6000)" },
        { "\"reach\": 6000.5", "field 'reach': 6000.5 is out of range for this field (-6000 to 6000)" },
        { "\"offset\": [0, NaN, 0]", "field 'offset': expected a finite number, got NaN" },
        { "\"offset\": [0, 0, 1e39]", "field 'offset': 1E+39 is too large for this field" },
        { "\"turn\": [0, 0, 0, 0]", "field 'turn': a rotation of length 0 turns nothing; write Euler degrees [x, y, z] or a unit quaternion" },
        { "\"turn\": [3e38, 3e38, 0, 0]", "field 'turn': a quaternion this long cannot be normalised" },
        { "\"turn\": [Infinity, 0, 0]", "field 'turn': expected a finite number, got Infinity" },
        { "\"tint\": [1, NaN, 1]", "field 'tint': expected a finite number, got NaN" },
        { "\"layers\": 99999999999", "field 'layers': 99999999999 does not fit in this field" },
        { "\"layers\": [99999999999]", "field 'layers': expected a layer number from 0 to 31" },
        { "\"axis\": 7", "field 'axis': expected one of X, Y, Z, got 7" },
        { "\"axis\": \"1\"", "field 'axis': expected one of X, Y, Z, got \"1\"" },
        { "\"axis\": \"X, Y\"", "field 'axis': expected one of X, Y, Z, got \"X, Y\"" },
        { "\"axis\": \" Z\"", "field 'axis': expected one of X, Y, Z, got \" Z\"" },
        { "\"axis\": 99999999999999999999999", "field 'axis': expected one of X, Y, Z, got 99999999999999999999999" },
        { "\"steps\": [1, 2, NaN]", "field 'steps'[2]: expected a finite number, got NaN" },
        { "\"weights\": { \"X\": Infinity }", "field 'weights'[X]: expected a finite number, got Infinity" },
        { "\"next\": { \"scene\": \"../../etc/passwd\" }", "field 'next': content path '../../etc/passwd' leaves the content folder" },
        { "\"image\": \"/etc/passwd\"", "field 'image': content path '/etc/passwd' must be relative to the content folder" },
        { "\"image\": \"textures/a\\u0000b.png\"", "field 'image': content path holds a control character (code 0)" },
        { "\"prefab\": { \"template\": \"" + new string('a', 5000) + "\" }", "field 'prefab': content path 'aaaa" },
        { "\"prefab\": { \"template\": \"templates/..\" }", "field 'prefab': content path 'templates/..' names the content folder itself" },
        { "\"prefab\": { \"template\": \"\" }", "field 'prefab': empty content path" },
    };

    [Theory]
    [MemberData(nameof(ValueCases))]
    public void ValueTheFieldCannotHold_IsALoadErrorWithFileLineAndField(string field, string expected)
    {
        _content.With("a.scene.json", "{ \"objects\": [ { \"name\": \"A\",\n  \"components\": [ { \"type\": \"ValueHolder\", " + field + " } ] } ] }");
        using var host = _content.Host();
        var ex = Assert.Throws<DataException>(() => host.Engine.Assets.LoadSceneObjects("a.scene.json"));
        Assert.StartsWith("a.scene.json:2:", ex.Message);
        // Assert.True with the message as its text prints the whole error when it fails, where
        // Assert.Contains may shorten long strings.
        Assert.True(ex.Message.Contains("object 'A' component ValueHolder " + expected), ex.Message);
    }

    /// <summary>
    /// These values belong to the object and not to a component, so the message has no component
    /// part; otherwise the number checks are the same.
    /// </summary>
    public static TheoryData<string, string> ObjectValueCases => new()
    {
        { "\"position\": [0, NaN, 0]", "object 'A' field 'position': expected a finite number, got NaN" },
        { "\"scale\": 1e39", "object 'A' field 'scale': 1E+39 is too large for this field" },
        { "\"rotation\": [0, 0, 0, 0]", "object 'A' field 'rotation': a rotation of length 0 turns nothing" },
    };

    [Theory]
    [MemberData(nameof(ObjectValueCases))]
    public void ObjectPlacementTheTransformCannotHold_IsALoadError(string field, string expected)
    {
        _content.With("a.scene.json", "{ \"objects\": [ { \"name\": \"A\",\n " + field + " } ] }");
        using var host = _content.Host();
        var ex = Assert.Throws<DataException>(() => host.Engine.Assets.LoadSceneObjects("a.scene.json"));
        Assert.StartsWith("a.scene.json:2:", ex.Message);
        Assert.True(ex.Message.Contains(expected), ex.Message);
    }

    [Theory]
    [InlineData("template")]
    [InlineData("asset")]
    public void IncludesNestedBeyondTheLimit_FailNamingTheFile_InsteadOfOverflowingTheStack(string kind)
    {
        // A chain far longer than any content needs, each file including the next: without a limit, deep enough to
        // exhaust the stack, which no handler can catch.
        int n = 5000;
        // File i includes file i + 1 and file 4999 includes nothing, so the chain ends and has no
        // loop: only the depth limit can refuse it.
        for (int i = 0; i < n; i++)
            _content.With($"chain/{i}.{kind}.json", kind == "template"
                ? $"{{ \"name\": \"T{i}\"{(i + 1 < n ? $", \"children\": [ {{ \"template\": \"chain/{i + 1}.template.json\" }} ]" : "")} }}"
                : $"{{ \"type\": \"ChainAsset\"{(i + 1 < n ? $", \"next\": {{ \"asset\": \"chain/{i + 1}.asset.json\" }}" : "")} }}");
        using var host = _content.Host();
        var ex = Assert.Throws<DataException>(() =>
        {
            // Templates and assets load through different methods, and both have to stop at the
            // same depth.
            if (kind == "template") host.Engine.Assets.LoadTemplate("chain/0.template.json");
            else host.Engine.Assets.LoadAsset("chain/0.asset.json");
        });
        Assert.Contains($"nest more than {AssetDatabase.MaxIncludeDepth} deep", ex.Message);
    }

    // Each case: the files (the first is loaded), then where the loop is reported: the reference that closes it.
    public static TheoryData<string[], string, string> TemplateLoops => new()
    {
        { ["a.template.json", "{ \"name\": \"A\",\n  \"children\": [ { \"template\": \"a.template.json\" } ] }"],
            "a.template.json:2:", "object 'A': template 'a.template.json' includes itself" },
        { ["a.template.json", "{ \"name\": \"A\", \"children\": [ { \"template\": \"b.template.json\" } ] }",
           "b.template.json", "{ \"name\": \"B\",\n\n  \"children\": [ { \"template\": \"a.template.json\" } ] }"],
            "b.template.json:3:", "object 'B': template 'a.template.json' includes itself" },
        { ["a.template.json", "{ \"name\": \"A\", \"components\": [ { \"type\": \"ValueHolder\",\n  \"prefab\": { \"template\": \"a.template.json\" } } ] }"],
            "a.template.json:2:", "object 'A' component ValueHolder field 'prefab': template 'a.template.json' includes itself" },
        { ["a.template.json", "{ \"name\": \"A\", \"components\": [ { \"type\": \"ValueHolder\",\n  \"spawns\": [ { \"template\": \"a.template.json\" } ] } ] }"],
            "a.template.json:2:", "object 'A' component ValueHolder field 'spawns'[0]: template 'a.template.json' includes itself" },
    };

    [Theory]
    [MemberData(nameof(TemplateLoops))]
    public void TemplateThatIncludesItself_IsALoadErrorAtTheReferenceClosingTheLoop(string[] files, string place, string problem)
    {
        // The array alternates path and text, so it is read in steps of two; files[0] is the one
        // to load.
        for (int i = 0; i < files.Length; i += 2) _content.With(files[i], files[i + 1]);
        using var host = _content.Host();
        // Only the first file is loaded. In the two-file case the error still names
        // b.template.json, because B's reference back to A closes the loop.
        var ex = Assert.Throws<DataException>(() => host.Engine.Assets.LoadTemplate(files[0]));
        Assert.StartsWith(place, ex.Message);
        // The leading colon and space require the problem to follow the position directly, with
        // nothing put in between.
        Assert.Contains(": " + problem, ex.Message);
        Assert.Contains(ContentValidator.Validate(host.Engine).Errors, e => e.StartsWith(place) && e.Contains(problem));
    }

    /// <summary>
    /// Builds the start of a PNG: the 8-byte signature, the IHDR chunk's length of 13 and its name,
    /// then width at byte 16 and height at byte 20, both big-endian. The 33 bytes are 8 + 4 + 4 +
    /// 13 + 4, the last four for the chunk's checksum, left at zero like the remaining header
    /// fields. There is no pixel data, so only code that reads the size and stops there can use it.
    /// </summary>
    private static byte[] Png(uint width, uint height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    /// <summary>
    /// The "missing" row has no arm in the test's switch on purpose of its own: the folder is made
    /// but no file is written.
    /// </summary>
    public static TheoryData<string, string> TextureCases => new()
    {
        { "text", "texture 'textures/x.png' is not a PNG image; textures are PNG files" },
        { "truncated", "texture 'textures/x.png' is not a PNG image" },
        { "huge", $"texture 'textures/x.png' declares 100000 x 100000 pixels; textures may be 1 to {PngHeader.MaxSide} pixels on a side" },
        { "empty image", "texture 'textures/x.png' declares 0 x 16 pixels" },
        { "missing", "texture 'textures/x.png' does not exist in the content folder" },
        { "link out", "texture 'textures/x.png' is a link that leads out of the content folder" },
    };

    [Theory]
    [MemberData(nameof(TextureCases))]
    public void TextureTheWindowCouldNotDraw_IsReportedWhereDataNamesIt_AndNeverDecoded(string name, string expected)
    {
        var file = Path.Combine(_content.Root, "textures", "x.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        switch (name)
        {
            case "text": File.WriteAllText(file, "not an image at all, but long enough"); break;
            // Twenty bytes keep the signature and the width and cut off the height, so the size
            // cannot be read.
            case "truncated": File.WriteAllBytes(file, Png(16, 16)[..20]); break;
            // The file is 33 bytes long whatever it declares; a decoder that believed it would set
            // aside memory for ten billion pixels.
            case "huge": File.WriteAllBytes(file, Png(100_000, 100_000)); break;
            case "empty image": File.WriteAllBytes(file, Png(0, 16)); break;
            case "link out":
                if (OperatingSystem.IsWindows()) return;
                // The picture outside has an acceptable header, so the link is the only reason
                // left to refuse it.
                File.WriteAllBytes(Path.Combine(_outside, "x.png"), Png(16, 16));
                File.CreateSymbolicLink(file, Path.Combine(_outside, "x.png"));
                break;
        }
        _content.WithBuildList().With("a.scene.json", "{ \"objects\": [ { \"name\": \"A\",\n  \"components\": [ { \"type\": \"ValueHolder\", \"image\": \"textures/x.png\" } ] } ] }");
        using var host = _content.Host();

        // Not a load error (the window draws such a texture plain), but the validator names it with its place...
        var result = ContentValidator.Validate(host.Engine);
        Assert.Contains(result.Errors, e => e.StartsWith("a.scene.json:2:") && e.Contains("field 'image': " + expected));
        // ...and the window, reading through the same check, gets an error instead of bytes to decode.
        var ex = Assert.Throws<DataException>(() => host.Engine.Assets.ReadTextureBytes("textures/x.png"));
        Assert.StartsWith("textures/x.png: ", ex.Message);
    }

    // bomb/N holds ten copies of bomb/N+1, down to bomb/7: bomb/3 builds 11,111 objects, bomb/0 eleven million.
    private void WriteBomb()
    {
        // A template at level n counts itself and ten of level n + 1: level 7 is 1 object, 6 is
        // 11, 5 is 111, 4 is 1,111, 3 is 11,111 and 2 is 111,111. Level 3 is thus the largest that
        // fits under the limit of 100,000, and a few copies of it tune a case to either side.
        for (int level = 0; level < 8; level++)
        {
            var kids = level == 7 ? "" : ", \"children\": [" + string.Join(", ", Enumerable.Repeat($"{{ \"template\": \"bomb/{level + 1}.template.json\" }}", 10)) + "]";
            _content.With($"bomb/{level}.template.json", $"{{ \"name\": \"L{level}\"{kids} }}");
        }
    }

    /// <summary>
    /// A JSON list of references to bomb/3, worth 11,111 objects each. Nine make 99,999, which with
    /// the object holding them is exactly 100,000 and still allowed; the tenth, index 9, is the one
    /// reported.
    /// </summary>
    private static string Bombs(int copies, string key = "template") =>
        "[" + string.Join(", ", Enumerable.Repeat($"{{ \"{key}\": \"bomb/3.template.json\" }}", copies)) + "]";

    /// <summary>
    /// One object whose field names bomb/3 and which announces more copies of it, so it counts 1 +
    /// (copies + 1) × 11,111: 22,223 for one copy, 66,667 for five and 100,000 for eight.
    /// </summary>
    private static string Maker(int copies) =>
        "{ \"name\": \"M\", \"components\": [ { \"type\": \"CopyMaker\", \"prefab\": { \"template\": \"bomb/3.template.json\" }, \"copies\": " + copies + " } ] }";

    private static string Holder(string fields) => "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"ValueHolder\",\n  " + fields + " } ] } ] }";

    // Each case: the files, then where the limit is reported (file and line, then the field; "" where the content fits).
    public static TheoryData<string, string, string> ObjectLimitCases => new()
    {
        { "copies nested in copies", "bomb/2.template.json:1:", "" },
        { "a component's template list", "a.scene.json:2:", "component ValueHolder field 'prefabs'[9]: " },
        { "a component's object references to a template", "a.scene.json:2:", "component ValueHolder field 'spawns'[9]: " },
        { "the splash's templates to instantiate", "resources/Splash.asset.json:2:", "field 'PrefabsToInstantiateAfterFadeIn'[9]: " },
        { "copies of a template whose field names templates", "a.scene.json:1:", "" },
        { "an asset naming such an asset, listed over and over", "a.scene.json:2:", "component ValueHolder field 'packs'[1]: " },
        { "a component that makes copies when it runs", "a.scene.json:2:", "component CopyMaker field 'copies': " },
        { "a template's copy told by its set to make more", "a.scene.json:2:", "object 'M' component CopyMaker field 'copies': " },
        { "copies of a template whose component makes copies", "a.scene.json:1:", "object 'M': " },
        { "copies of such a template told by their set to make fewer", "", "" },
        { "scenery placed row by row, each piece with its template's count", "a.scene.json:3:", "object 'Level' component LevelLook field 'Palette': " },
        { "the same scenery along a longer track", "a.scene.json:3:", "object 'Level' component LevelLook field 'Palette': " },
        { "the same scenery along a short track", "", "" },
        { "scenery whose style names the template itself", "a.scene.json:5:", "object 'Level'/'Scenery' component SceneryScatter field 'Style': " },
        { "the finish's ball, one copy for each ball the store may hold", "a.scene.json:2:", "component FinishController field 'BallPrefab': " },
        { "a light finish ball", "", "" },
        { "just under the limit", "", "" },
    };

    // A level's rig cut to what lays scenery: the track's start, its finish line, the palette and the scatter.
    private static string Rig(float start, string palette = "{ \"asset\": \"pal.asset.json\" }", string style = "") => $$"""
        { "objects": [ { "id": "rig", "name": "Level", "components": [
          { "type": "TrackLayout", "Start": {{start}}, "FinishLine": { "ref": "finish", "component": "Transform" } },
          { "type": "LevelLook", "Palette": {{palette}} } ],
          "children": [ { "id": "finish", "name": "FinishLine", "position": [0, 0, 56] },
            { "name": "Scenery", "components": [ { "type": "SceneryScatter", {{style}}"Look": { "ref": "rig", "component": "LevelLook" }, "Layout": { "ref": "rig", "component": "TrackLayout" } } ] } ] } ] }
        """;

    private static string Finish(string ball) =>
        "{ \"objects\": [ { \"name\": \"F\", \"components\": [ { \"type\": \"FinishController\",\n  \"BallPrefab\": { \"template\": \"" + ball + "\" } } ] } ] }";

    /// <summary>
    /// The spacing sets how far apart the rows stand, and with the track's length it decides how
    /// many pieces are counted; changing it changes the row counts the scenery cases rely on.
    /// </summary>
    private static string Palette(string template) =>
        "{ \"type\": \"LevelPalette\", \"Scenery\": { \"Template\": { \"template\": \"" + template + "\" }, \"Spacing\": 11.5 } }";

    [Theory]
    [MemberData(nameof(ObjectLimitCases))]
    public void ContentThatWouldBuildTooManyObjects_StopsAtTheLimit_InTheGameAndInTheValidator(string name, string expected, string field)
    {
        // Written for all the cases, also those that use only one level. The upper levels are over
        // the limit by themselves, so the validator's list can hold errors that have nothing to do
        // with the case.
        WriteBomb();
        // The file that is loaded and whose errors are looked up below; the splash case replaces
        // it with an asset.
        string file = "a.scene.json";
        switch (name)
        {
            // Reported in bomb/2 and not in the scene: it is the deepest template whose own ten
            // copies pass the limit, so counting stops there long before the eleven million.
            case "copies nested in copies": _content.With(file, "{ \"objects\": [ { \"template\": \"bomb/0.template.json\" } ] }"); break;
            case "a component's template list": _content.With(file, Holder("\"prefabs\": " + Bombs(10))); break;
            case "a component's object references to a template": _content.With(file, Holder("\"spawns\": " + Bombs(10))); break;
            case "the splash's templates to instantiate":
                file = "resources/Splash.asset.json";
                _content.With(file, "{ \"type\": \"SplashScreenConfigModule\",\n  \"PrefabsToInstantiateAfterFadeIn\": " + Bombs(10) + " }");
                break;
            case "copies of a template whose field names templates":
                // Each copy alone is under the limit; the copies' templates together are not.
                _content.With("w.template.json", "{ \"name\": \"W\", \"components\": [ { \"type\": \"ValueHolder\", \"prefabs\": " + Bombs(5) + " } ] }")
                    .With(file, "{ \"objects\": [ { \"template\": \"w.template.json\" }, { \"template\": \"w.template.json\" } ] }");
                break;
            case "an asset naming such an asset, listed over and over":
                // The pack brings 55,555 objects. The second mention is reported, so an asset that
                // is already loaded must still be counted again.
                _content.With("pack.asset.json", "{ \"type\": \"PackAsset\", \"prefabs\": " + Bombs(5) + " }")
                    .With(file, Holder("\"packs\": [ { \"asset\": \"pack.asset.json\" }, { \"asset\": \"pack.asset.json\" } ]"));
                break;
            case "a component that makes copies when it runs":
                // The scene holds one object; the count comes from what CopyMaker announces, 10 ×
                // 11,111, which alone is above the limit.
                _content.With(file, "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"CopyMaker\",\n  \"prefab\": { \"template\": \"bomb/3.template.json\" }, \"copies\": 10 } ] } ] }");
                break;
            case "a template's copy told by its set to make more":
                _content.With("m.template.json", Maker(1)).With(file, "{ \"objects\": [ { \"template\": \"m.template.json\",\n  \"set\": { \"CopyMaker\": { \"copies\": 10 } } } ] }");
                break;
            case "copies of a template whose component makes copies":
                // Each copy counts 66,667 and fits alone; two come to 133,334.
                _content.With("m.template.json", Maker(5)).With(file, "{ \"objects\": [ { \"template\": \"m.template.json\" }, { \"template\": \"m.template.json\" } ] }");
                break;
            case "copies of such a template told by their set to make fewer":
                // The template alone builds the limit (eight copies, and the one its field names); two copies would
                // build twice that, but their set says one each.
                _content.With("m.template.json", Maker(8)).With(file, "{ \"objects\": [ " + string.Join(", ",
                    Enumerable.Repeat("{ \"template\": \"m.template.json\", \"set\": { \"CopyMaker\": { \"copies\": 1 } } }", 2)) + " ] }");
                break;
            // 40 rows from -208 to the finish line's pitch, two pieces a row, 80 in all; 126 rows from -1200.
            case "scenery placed row by row, each piece with its template's count":
                _content.With("pal.asset.json", Palette("bomb/3.template.json")).With(file, Rig(-208)); break;
            // A lighter template of 1,111 objects but 252 pieces: 279,972, so the track's length
            // alone takes it over the limit.
            case "the same scenery along a longer track": _content.With("pal.asset.json", Palette("bomb/4.template.json")).With(file, Rig(-1200)); break;
            // The same template with 80 pieces is 88,880 and fits; only the start differs from the
            // case above.
            case "the same scenery along a short track": _content.With("pal.asset.json", Palette("bomb/4.template.json")).With(file, Rig(-208)); break;
            case "scenery whose style names the template itself":
                _content.With(file, Rig(-208, "null", "\"Style\": { \"Template\": { \"template\": \"bomb/3.template.json\" } }, ")); break;
            // A ball of 111 objects is too heavy once multiplied by the balls the store may hold;
            // the next case's ball of 11 is not.
            case "the finish's ball, one copy for each ball the store may hold": _content.With(file, Finish("bomb/5.template.json")); break;
            case "a light finish ball": _content.With(file, Finish("bomb/6.template.json")); break;
            // 1 + 9 × 11,111 is exactly 100,000: the limit itself is allowed and only more than it
            // is refused.
            case "just under the limit": _content.With(file, Holder("\"prefabs\": " + Bombs(9))); break;
        }
        // The scenery cases name SceneryScatter by type, so the host is given the assembly that
        // holds it beside the framework's.
        using var host = _content.Host([ModuleContent.Framework, typeof(SceneryScatter).Assembly]);
        void Load()
        {
            // Scenes and assets load through different methods, and the file's ending tells which
            // one the case needs.
            if (file.EndsWith(".asset.json")) host.Engine.Assets.LoadAsset(file);
            else host.Engine.Assets.LoadSceneObjects(file);
        }
        var limit = $"builds more than {DataReader.MaxObjects} objects here, counting the copies its templates bring";
        var errors = ContentValidator.Validate(host.Engine).Errors;
        // An empty expectation means that the content must load. Only errors about the case's own
        // file matter here, since the bomb templates bring their own.
        if (expected.Length == 0)
        {
            Load();
            Assert.DoesNotContain(errors, e => e.StartsWith(file));
            return;
        }
        var ex = Assert.Throws<DataException>(Load);
        Assert.StartsWith(expected, ex.Message);
        // Joining field and text requires the field to stand directly before the limit message, so
        // an error that blames another field fails.
        Assert.Contains(field + "the file " + limit, ex.Message);
        Assert.Contains(errors, e => e.StartsWith(expected) && e.Contains(limit));
    }

    // A template of 400,000 children took seconds and most of a gigabyte to be refused once built; counted as it is
    // read, it is refused with memory a small multiple of the file.
    [Fact]
    public void TemplateListingMoreObjectsThanAFileMayBuild_IsRefusedAsItIsRead_BeforeAnythingIsBuilt()
    {
        // Four times the limit, one child a line after a first line that opens the list, so child
        // n is on line n + 1.
        var text = "{ \"name\": \"Big\", \"children\": [\n" + string.Join(",\n", Enumerable.Repeat("{ \"name\": \"Piece\" }", 4 * DataReader.MaxObjects)) + "\n] }";
        _content.With("big.template.json", text).With("a.scene.json", "{ \"objects\": [ { \"template\": \"big.template.json\" } ] }");
        using var host = _content.Host();
        // The counter covers this thread alone, so the load has to run here and not in a Task.Run
        // like the blocking cases; on another thread the measured amount would say nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var ex = Assert.Throws<DataException>(() => host.Engine.Assets.LoadSceneObjects("a.scene.json"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Line MaxObjects + 2 holds child MaxObjects + 1, the first in the list past the limit, so
        // reading stopped there and the other three quarters were not looked at.
        Assert.Contains($"big.template.json:{DataReader.MaxObjects + 2}:", ex.Message);
        Assert.Contains($"the file lists more than {DataReader.MaxObjects} objects", ex.Message);
        // The text is held as read (bytes, then characters); nothing that grows with the objects is built.
        Assert.True(allocated < 10L * text.Length, $"{allocated / 1_000_000} MB allocated for a file of {text.Length / 1_000_000} MB");
    }

    // A template under the limit on its own, copied where what is left of the limit cannot hold it, was parsed and
    // built whole (a gigabyte for 19 MB) before the copy was refused, and the validator did it again for every scene:
    // the least count its text lists refuses the copy first, and the validator reads that count once.
    private static readonly string Empties = string.Join(", ", Enumerable.Repeat("{}", 30));

    // Each case: the scenes ("" for another like the first), then where the limit is reported.
    public static TheoryData<string, string[], string> CopiesTooBigForWhatIsLeft => new()
    {
        { "after the scene's own objects", ["{ \"objects\": [ { \"name\": \"A\", \"children\": [ " + Empties + " ] },\n  { \"template\": \"big.template.json\" } ] }"], "a.scene.json:2:" },
        { "through a template that copies it", ["{ \"objects\": [ " + Empties + ",\n  { \"template\": \"mid.template.json\" } ] }"], "a.scene.json:2:" },
        { "in every scene the validator checks", ["{ \"objects\": [ " + Empties + ",\n  { \"template\": \"big.template.json\" } ] }", "", "", "", "", "", "", ""], "a.scene.json:2:" },
    };

    [Theory]
    [MemberData(nameof(CopiesTooBigForWhatIsLeft))]
    public void CopyOfATemplateTooBigForWhatIsLeft_IsRefusedFromItsListedCount_BeforeTheTemplateIsBuilt(string name, string[] scenes, string expected)
    {
        // The name only labels the case in the test results.
        _ = name;
        // Under the limit on its own, and beside the template that copies it; only what a scene adds takes it over.
        var text = "{ \"name\": \"Big\", \"children\": [\n" + string.Join(",\n", Enumerable.Repeat("{ \"name\": \"Piece\", \"components\": [ { \"type\": \"BoxCollider\" } ] }", DataReader.MaxObjects - 20)) + "\n] }";
        _content.With("big.template.json", text)
            .With("mid.template.json", "{ \"name\": \"Mid\", \"children\": [ {}, {}, {}, {}, {}, {}, {}, {}, {}, {}, { \"template\": \"big.template.json\" } ] }");
        // The first scene keeps the name the expected position uses; the others are s1, s2 and so
        // on, with the same text where the row left theirs empty.
        var files = scenes.Select((_, i) => i == 0 ? "a.scene.json" : $"s{i}.scene.json").ToArray();
        for (int i = 0; i < scenes.Length; i++) _content.With(files[i], scenes[i].Length > 0 ? scenes[i] : scenes[0]);
        using var host = _content.Host();
        var limit = $"builds more than {DataReader.MaxObjects} objects here, counting the copies its templates bring";
        long before = GC.GetAllocatedBytesForCurrentThread();
        // One scene is tried through the game's load, several through the validator, which meets
        // the same template again for each scene.
        if (scenes.Length == 1)
        {
            var ex = Assert.Throws<DataException>(() => host.Engine.Assets.LoadSceneObjects(files[0]));
            Assert.StartsWith(expected, ex.Message);
            Assert.Contains(limit, ex.Message);
        }
        else
        {
            var errors = ContentValidator.Validate(host.Engine, files).Errors;
            // Exactly one limit error for each scene: sharing the template's count between scenes
            // must not hide the error from the later ones.
            Assert.Equal(files.Length, errors.Count(e => e.Contains(limit)));
            Assert.Contains(errors, e => e.StartsWith(expected));
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The text is read (bytes, then characters) and counted as a stream, once; nothing that grows with the
        // objects is built.
        Assert.True(allocated < 10L * text.Length, $"{allocated / 1_000_000} MB allocated for a file of {text.Length / 1_000_000} MB");
    }

    /// <summary>
    /// A million characters as a number, as a key and as a type name, three places where an error
    /// would quote the text it objects to.
    /// </summary>
    public static TheoryData<string> HugeTokens => new()
    {
        "{ \"objects\": [ { \"name\": \"A\", \"position\": [" + new string('9', 1_000_000) + ", 0, 0] } ] }",
        "{ \"objects\": [ { \"name\": \"A\", \"" + new string('k', 1_000_000) + "\": 1 } ] }",
        "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"" + new string('T', 1_000_000) + "\" } ] } ] }",
    };

    [Theory]
    [MemberData(nameof(HugeTokens))]
    public void ErrorAboutAHugeToken_QuotesOnlyItsStart(string text)
    {
        _content.With("a.scene.json", text);
        using var host = _content.Host();
        var ex = Assert.Throws<DataException>(() => host.Engine.Assets.LoadSceneObjects("a.scene.json"));
        Assert.StartsWith("a.scene.json:1:", ex.Message);
        // The 200 characters beyond the problem's own limit leave room for the file name and
        // position in front of it.
        Assert.True(ex.Message.Length < DataException.MaxProblemLength + 200, $"{ex.Message.Length} characters");
    }

    /// <summary>
    /// The last two rows must pass: the same scene by its build-list name and by its path.
    /// </summary>
    public static TheoryData<string, string> SceneReferenceCases => new()
    {
        { "scenes/gone.scene.json", "field 'next': scene 'scenes/gone.scene.json' is neither in the content folder nor a build-list scene's name" },
        { "out/secret.scene.json", "field 'next': scene 'out/secret.scene.json' is a link that leads out of the content folder" },
        { "scenes", "field 'next': scene 'scenes' is a folder, not a file" },
        { "ok", "" },
        { "scenes/ok.scene.json", "" },
    };

    [Theory]
    [MemberData(nameof(SceneReferenceCases))]
    public void SceneReferenceTheGameCouldNotLoad_IsReportedWhereDataNamesIt(string scene, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        Link("out", _outside);
        // The build list is what makes the bare name "ok" stand for a scene.
        _content.WithBuildList("scenes/ok.scene.json")
            .With("a.scene.json", "{ \"objects\": [ { \"name\": \"A\",\n  \"components\": [ { \"type\": \"ValueHolder\", \"next\": { \"scene\": \"" + scene + "\" } } ] } ] }");
        using var host = _content.Host();
        var errors = ContentValidator.Validate(host.Engine).Errors;
        if (expected.Length == 0) Assert.DoesNotContain(errors, e => e.StartsWith("a.scene.json"));
        else Assert.Contains(errors, e => e.StartsWith("a.scene.json:2:") && e.Contains(expected));
    }

    [Fact]
    public void FileOpenedOutside_IsCaughtAfterTheOpen_SoALinkSwappedInAfterTheCheckIsNotRead()
    {
        if (!OperatingSystem.IsLinux()) return; // only Linux says which file an open handle holds
        // The streams below are opened directly and not through the folder, so this tests the
        // check on the open handle alone. It is needed beside the check on the path, because what
        // a path leads to can change between looking at it and opening it.
        var folder = new ContentFolder(_content.Root);
        using (var inside = File.OpenRead(Path.Combine(_content.Root, "scenes", "ok.scene.json")))
            Assert.False(folder.OpenedOutside(inside));
        using (var outside = File.OpenRead(Path.Combine(_outside, "secret.scene.json")))
            Assert.True(folder.OpenedOutside(outside));
    }

    [Fact]
    public async Task FolderLinkedBackUp_IsNotSearched_SoTheValidatorAndResourceLookupsEnd()
    {
        if (OperatingSystem.IsWindows()) return;
        _content.WithBuildList("scenes/ok.scene.json").With("resources/a.template.json", "{ \"name\": \"A\", \"components\": [ { \"type\": \"Holder\" } ] }");
        // The target is resolved from resources, so this leads to the content root, which holds
        // resources again: a search that followed it would have no end.
        Link("resources/again", "..");
        Link("resources/out", _outside);
        using var host = _content.Host();

        // A single result shows that the template was not found a second time through the link.
        Assert.Single(await Task.Run(() => host.Engine.Assets.LoadAll<global::Tests.Platform.Holder>("")).WaitAsync(Limit));

        var result = await Task.Run(() => ContentValidator.Validate(host.Engine)).WaitAsync(Limit);
        // The whole list is compared: the link that leads out is reported once, and the one that
        // leads back up is no error, as it stays inside.
        Assert.Equal(["resources/out: is a link that leads out of the content folder; links may only lead inside it"], result.Errors);
        // The scene and the template written inside the folder; following either link would add
        // more.
        Assert.Equal(2, result.FilesChecked);
    }

    // What a tool writing content meets at its target: "" when the write must succeed, else the problem it names.
    public static TheoryData<string, string, string> WriteTargets => new()
    {
        { "link out", "out/a.scene.json", "out/a.scene.json: is a link that leads out of the content folder" },
        { "linked file out", "a.scene.json", "a.scene.json: is a link that leads out of the content folder" },
        { "folder", "scenes", "scenes: is a folder, not a file" },
        { "pipe", "scenes/pipe.scene.json", "" },
        { "new folders", "made/on/the/way.scene.json", "" },
        { "existing file", "scenes/ok.scene.json", "" },
    };

    [Theory]
    [MemberData(nameof(WriteTargets))]
    public async Task WriteText_StaysInsideTheFolder_AndReplacesWhatStandsThereWithoutOpeningIt(string setup, string path, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        if (setup == "link out") Link("out", _outside);
        if (setup == "linked file out") Link("a.scene.json", Path.Combine(_outside, "secret.scene.json"));
        // The pipe must exist before the write begins, hence the wait for mkfifo.
        if (setup == "pipe" && System.Diagnostics.Process.Start("mkfifo", Path.Combine(_content.Root, path)) is { } mkfifo) await mkfifo.WaitForExitAsync();
        var folder = new ContentFolder(_content.Root);
        // A copy of what the outside files hold, compared at the end whether the write succeeded
        // or was refused, so that a write through a link would show.
        var before = Directory.GetFiles(_outside, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllText);

        // A pipe opened for writing would wait for a reader for ever.
        var write = Task.Run(() => folder.WriteText(path, "{ \"objects\": [] }")).WaitAsync(Limit);
        if (expected.Length == 0)
        {
            await write;
            // For the pipe this also shows that it was replaced by a regular file; reading a pipe
            // would wait for a writer.
            Assert.Equal("{ \"objects\": [] }", File.ReadAllText(Path.Combine(_content.Root, path)));
            // A write that goes through a temporary file has to leave none behind.
            Assert.Empty(Directory.GetFiles(_content.Root, "*.tmp*", SearchOption.AllDirectories));
        }
        else Assert.StartsWith(expected, (await Assert.ThrowsAsync<DataException>(() => write)).Message);
        Assert.Equal(before, Directory.GetFiles(_outside, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllText));
    }

    [Fact]
    public void ReadLimit_CountsTheBytesRead_NotTheSizeAFileReports()
    {
        // A stream that never ends stands for a file that grows while it is read.
        var ex = Assert.Throws<DataException>(() => ContentFolder.ReadCapped(new EndlessStream(), "grows.json", 1000, sizeHint: 10));
        Assert.Equal("grows.json: is larger than 1000 bytes, the most a content file may hold", ex.Message);
        // A stream of exactly the limit is accepted whole; the limit is the most allowed, not the
        // first size refused.
        Assert.Equal(1000, ContentFolder.ReadCapped(new EndlessStream(1000), "exact.json", 1000).Length);
    }

    /// <summary>
    /// The smallest asset that can refer to another of its kind, for the chain of nested assets.
    /// </summary>
    public sealed class ChainAsset : Asset
    {
        public ChainAsset? next;
    }

    /// <summary>
    /// Set by MakeSpecial when a device cannot be made; the test then returns early.
    /// </summary>
    private bool _noSpecialFiles;

    // A pipe anyone may make; a device only the superuser, so without that right the device case has nothing to try.
    private void MakeSpecial(string contentPath, params string[] kind)
    {
        // The arguments go through ArgumentList, so a temporary path with spaces reaches mknod as
        // one argument without quoting.
        var start = new ProcessStartInfo("mknod") { UseShellExecute = false, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(_content.Root, contentPath));
        foreach (var k in kind) start.ArgumentList.Add(k);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        // A failure to make a device skips the case, but a failure to make a pipe fails the test,
        // so that case cannot drop out unnoticed.
        if (p.ExitCode != 0 && kind[0] != "p") _noSpecialFiles = true;
        else Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Delivers spaces up to the given length, by default practically without end, while its Length
    /// stays at 10: a file whose reported size is not to be relied on.
    /// </summary>
    private sealed class EndlessStream(long length = long.MaxValue) : Stream
    {
        private long _read;
        public override int Read(byte[] buffer, int offset, int count)
        {
            // The smaller of the two is taken as a long and never exceeds count, so the cast to
            // int loses nothing. At the end it is 0, which tells the reader that the stream is
            // finished.
            int n = (int)Math.Min(count, length - _read);
            Array.Fill(buffer, (byte)' ', offset, n);
            _read += n;
            return n;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => 10;
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// xUnit calls this after each case, failed ones included.
    /// </summary>
    public void Dispose()
    {
        _content.Dispose();
        // Deleting recursively removes links themselves and not what they point to. A folder that
        // cannot be removed is left in the temporary directory, so that cleaning up does not fail
        // a test that passed.
        try { Directory.Delete(_outside, recursive: true); } catch (IOException) { }
    }
}
