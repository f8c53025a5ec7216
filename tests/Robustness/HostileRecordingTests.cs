/*
 * Checks that damaged recordings and hash traces end in a plain error rather than an exception or
 * a play. Most tests put a file into the instance's temp folder and run the command line on it in
 * this process, collecting exit code and text for AssertRefused. Cases holds recordings with a
 * fault in their text, while Files holds paths that are no recording at all. xUnit creates a new
 * instance for every test case, so each has its own folder, made in the constructor and removed in
 * Dispose.
 */
using System.Diagnostics;
using Larkspan.Game;
using Platform;
using Platform.Hosting;
using Xunit;

namespace Tests.Robustness;

/// <summary>
/// Recordings as a damaged download or a hand-edited bug report would bring them to --replay: values out of range,
/// numbers that are not finite or do not fit, lines cut short, files far too large. Every case is one error naming
/// the file and the line, and exit code 1; never an exception, a stack trace or a play that starts anyway.
/// </summary>
public sealed class HostileRecordingTests : IDisposable
{
    private const string Header = """{"format":"runner-replay-2","seed":1,"scene":1,"screen":[540,960]}""";
    /// <summary>
    /// A good frame at 1/60 second. Put before a bad line, it moves the expected line number from 2
    /// to 3, which shows that lines are counted and not assumed.
    /// </summary>
    private const string Frame = """{"t":0.016666666666666666}""";
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "assets");
    /// <summary>
    /// The Guid keeps test cases and test runs that overlap out of each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "runner-tests", "replays-" + Guid.NewGuid().ToString("N"));

    public HostileRecordingTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be removed is left behind, so that cleanup does not turn a passed
        // test into a failed one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes the inside of the LevelIndex entry, and the three closing braces end the entry, the
    /// store and the header. Passing "int":1e12 gives "store":{"LevelIndex":{"int":1e12}}}.
    /// </summary>
    private static string Store(string value) => """{"format":"runner-replay-2","seed":1,"scene":1,"store":{"LevelIndex":{""" + value + "}}}";

    /// <summary>
    /// Wraps the values as the only event of a frame, so 9,0,0,0,0 becomes
    /// {"t":0.05,"e":[[9,0,0,0,0]]}. The time 0.05 is later than Frame's, so after that frame the
    /// event stays the only fault.
    /// </summary>
    private static string Event(string values) => $$"""{"t":0.05,"e":[[{{values}}]]}""";

    /// <summary>Name, the file's lines after the header (or the whole file when the first is a header of its own),
    /// the line the error must name, and what it must say.</summary>
    public static TheoryData<string, string[], int, string> Cases => new()
    {
        { "event kind past the last", [Header, Frame, Event("9,0,0,0,0")], 3, "event 1: kind 9 is not an event kind (0 to 8)" },
        { "negative event kind", [Header, Event("-1,0,0,0,0")], 2, "kind -1 is not an event kind" },
        { "fractional event kind", [Header, Event("1.5,0,0,0,0")], 2, "kind must be a whole number, not 1.5" },
        { "key code past the last", [Header, Event("3,0,0,99,0")], 2, $"code 99 is not a key (0 to {Enum.GetValues<KeyCode>().Length - 1})" },
        { "key code too large for its field", [Header, Event("3,0,0,4294967296,0")], 2, "code must be a whole number, not 4294967296" },
        { "pad button past the last", [Header, Event("5,0,0,14,0")], 2, "code 14 is not a pad button (0 to 13)" },
        { "pad axis past the last", [Header, Event("7,0,0,6,0")], 2, "code 6 is not a pad axis (0 to 5)" },
        { "a code on a pointer event", [Header, Event("0,1,2,3,0")], 2, "code 3 must be 0 for a PointerDown event" },
        { "position past a float", [Header, Event("0,1e39,5,0,0")], 2, "x must be a finite number, not 1e39" },
        { "value past a float", [Header, Event("7,0,0,0,1e400")], 2, "value must be a finite number, not 1e400" },
        { "negative screen size", [Header, Event("8,-5,960,0,0")], 2, "screen size -5 x 960 is out of range" },
        { "screen size too large", [Header, Event("8,100000,960,0,0")], 2, "screen size 100000 x 960 is out of range" },
        { "event of three values", [Header, Event("0,1,2")], 2, "event 1 must be [kind, x, y, code, value]" },
        { "event of the older six values", [Header, Event("3,0,0,8,1,0")], 2, "event 1 must be [kind, x, y, code, value]" },
        { "events that are no list", [Header, """{"t":0.1,"e":7}"""], 2, "'e' must be a list of events" },
        { "time past a double", [Header, """{"t":1e400}"""], 2, "'t'" },
        { "negative time", [Header, """{"t":-1}"""], 2, "'t' -1 is not a time" },
        { "time going back", [Header, """{"t":0.2}""", """{"t":0.1}"""], 3, "'t' 0.1 goes back from the previous frame's 0.2" },
        { "time as text", [Header, """{"t":"soon"}"""], 2, "'t' (the frame's clock in seconds) is missing or not a number" },
        { "frame without time", [Header, """{"e":[]}"""], 2, "'t'" },
        { "frame that is no object", [Header, "[1,2]"], 2, "a frame must be a JSON object" },
        { "frame cut short", [Header, Frame, """{"t":0.03,"e":[[0,1"""], 3, "not a replay frame" },
        { "header cut short", ["""{"format":"runner-rep"""], 1, "not a replay header" },
        { "unknown format", ["""{"format":"runner-replay-9","seed":1,"scene":1}""", Frame], 1, "unknown format" },
        { "a recording of the older format", ["""{"format":"runner-replay-1","seed":1,"scene":1}""", Frame], 1, "unknown format 'runner-replay-1' (expected \"runner-replay-2\"" },
        { "scene past the build list", ["""{"format":"runner-replay-2","seed":1,"scene":99}""", Frame], 1, "'scene' 99 is not in the build list of the content, which has " },
        { "negative seed", ["""{"format":"runner-replay-2","seed":-1,"scene":1}"""], 1, "'seed' must be a whole number from 0" },
        { "scene too large for its field", ["""{"format":"runner-replay-2","seed":1,"scene":1e10}"""], 1, "'scene' must be a whole number" },
        { "header screen of width 0", ["""{"format":"runner-replay-2","seed":1,"scene":1,"screen":[0,960]}"""], 1, "'screen' 0 x 960 is out of range (1 to 16384" },
        { "header screen past a float", ["""{"format":"runner-replay-2","seed":1,"scene":1,"screen":[1e39,960]}"""], 1, "'screen' width must be a finite number" },
        { "header screen of one side", ["""{"format":"runner-replay-2","seed":1,"scene":1,"screen":[540]}"""], 1, "'screen' must be [width, height]" },
        { "stored int too large", [Store("\"int\":1e12")], 1, "store value 'LevelIndex' must be a whole number that fits an int" },
        { "stored int as text", [Store("\"int\":\"5\"")], 1, "store value 'LevelIndex' must be a whole number" },
        { "stored float past a float", [Store("\"float\":1e39")], 1, "store value 'LevelIndex' must be a finite number" },
        { "stored value of no type", [Store("\"bool\":true")], 1, "store value 'LevelIndex' has no int, float or string" },
        // The reader takes these whole and throws only when the text is read out.
        { "stored text holding half a character pair", [Store("\"string\":\"a\\uD800\"")], 1, "a text holds half of a character pair" },
        { "format holding half a character pair", ["""{"format":"\uDC00","seed":1,"scene":1}""", Frame], 1, "a text holds half of a character pair" },
    };

    /// <summary>
    /// Runs a recording as the game's command line would, but in this process, and returns the exit
    /// code with both captured texts. An exception that escapes Invoke fails the calling test
    /// directly.
    /// </summary>
    private (int Code, string Output, string Error) Replay(string file)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The same two writers go to the launcher and to Invoke, so a message is captured
        // whichever of them writes it.
        int code = new GameCommandLine(o => GameLauncher.Run(o, output, error)).Invoke(["--replay", file, "--content", Content], output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The shared verdict on a refusal. The place and the reason are looked for separately in the
    /// error text, so wording around them may change without breaking the cases.
    /// </summary>
    private static void AssertRefused((int Code, string Output, string Error) run, string where, string expected)
    {
        Assert.Equal(1, run.Code);
        Assert.Contains(where, run.Error);
        Assert.Contains(expected, run.Error);
        Assert.DoesNotContain("Exception", run.Error);
        // Three spaces and "at" begin each frame of a .NET stack trace, so this catches a printed
        // trace even where the word "Exception" is absent.
        Assert.DoesNotContain("   at ", run.Error);
        // The output must also lack the hash line, because a refused recording must not be played
        // and reported on as well.
        Assert.DoesNotContain("State hash", run.Output);
    }

    /// <summary>
    /// Each array element becomes one line of the file, so the expected line number is the
    /// element's position counted from 1. The case name becomes the file name with spaces turned to
    /// dashes, so a new name must hold only characters a file name may have.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void BadRecording_IsRefused_NamingFileAndLine(string name, string[] lines, int line, string expected)
    {
        var file = Path.Combine(_dir, name.Replace(' ', '-') + ".replay");
        File.WriteAllLines(file, lines);
        AssertRefused(Replay(file), $"{file}:{line}: ", expected);
    }

    /// <summary>
    /// Pairs a name, which selects how the path is prepared, with the text that must directly
    /// follow the path in the error. Only the invalid text expects a line number; the others are
    /// refused as a whole.
    /// </summary>
    public static TheoryData<string, string> Files => new()
    {
        { "empty", ": is empty or not a regular file (a pipe or a device), so it is not read" },
        { "pipe", ": is empty or not a regular file (a pipe or a device), so it is not read" },
        { "folder", ": a folder, not a replay file" },
        { "missing", ": file not found" },
        { "beyond the size limit", $": holds {InputRecording.MaxFileBytes + 1} bytes, more than the limit of {InputRecording.MaxFileBytes}, so it is not read" },
        { "invalid text", ":1: not a replay header" },
    };

    /// <summary>
    /// Prepares the path by name and expects the refusal. A new row in Files needs its own case
    /// here, since a name without one falls to the default and gets the oversized file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void FileThatIsNoRecording_IsRefused_NamingIt(string name, string expected)
    {
        var file = Path.Combine(_dir, name.Replace(' ', '-') + ".replay");
        switch (name)
        {
            case "empty": File.WriteAllBytes(file, []); break;
            case "folder": Directory.CreateDirectory(file); break;
            case "pipe":
                // Windows has no mkfifo, so the pipe row passes there without checking anything.
                if (OperatingSystem.IsWindows()) return;
                // Opening a pipe for reading normally waits until something opens it for writing,
                // and nothing here does. A reader that opened it before checking its kind would
                // hang the test.
                using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", file) { UseShellExecute = false })!) mkfifo.WaitForExit();
                break;
            case "invalid text": File.WriteAllBytes(file, [0xFF, 0xFE, 0x00, 0x7B, 0xC3]); break;
            // Nothing is created, so the path stays absent.
            case "missing": break;
            // The length is one byte over the limit, and the expected message quotes the same sum,
            // so the two must change together.
            default:
                // Sparse: nothing is written, but the file reads as that many zero bytes.
                using (var stream = File.Create(file)) stream.SetLength(InputRecording.MaxFileBytes + 1);
                break;
        }
        // The second text joins path and reason, so the reason must come right after this path and
        // not just somewhere in the output.
        AssertRefused(Replay(file), file, file + expected);
    }

    /// <summary>
    /// Reading this device to its end would never finish, so the run coming back at all is part of
    /// the check. Where the device does not exist, the test passes without checking.
    /// </summary>
    [Fact]
    public void EndlessDevice_IsRefusedUnread()
    {
        // A device claims no size and never ends.
        if (!File.Exists("/dev/zero")) return;
        AssertRefused(Replay("/dev/zero"), "/dev/zero", "not a regular file");
    }

    /// <summary>
    /// Every write to /dev/full fails as if the disk had no space left, which stands in for a disk
    /// filling up during play.
    /// </summary>
    [Fact]
    public void HashTraceThatCannotBeWritten_IsReportedOnce_WithoutAnException()
    {
        // The launcher refuses a device as the trace before play; a disk that fills during the play fails the same way.
        if (!File.Exists("/dev/full")) return;
        using var fixture = new Tests.Support.EngineFixture();
        var error = new StringWriter();
        using (var trace = HashTrace.ForRecording("/dev/full"))
        {
            // Many frames are noted so that a write can fail during the loop as well as in Report.
            // Note must not throw in either case.
            for (int frame = 0; frame < 2000; frame++) trace.Note(fixture.Engine);
            Assert.False(trace.Report(new StringWriter(), error));
        }
        // Checked after the using block, so disposing the trace after its failed writes must get
        // through without an exception too.
        Assert.StartsWith("error: --hash-trace: cannot write '/dev/full': ", error.ToString());
        // Splitting leaves an empty piece after the final newline, which is dropped, so exactly
        // one line of text may remain.
        Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void BrokenHashTrace_IsRefused_NamingFileAndLine()
    {
        var file = Path.Combine(_dir, "ok.replay");
        File.WriteAllLines(file, [Header, Frame]);
        var trace = Path.Combine(_dir, "broken.trace");
        File.WriteAllLines(trace, ["1 0123456789abcdef", "2 not-a-hash"]);
        var output = new StringWriter();
        var error = new StringWriter();
        // Invoked here rather than through Replay, which has no way to pass the extra --hash-trace
        // option.
        int code = new GameCommandLine(o => GameLauncher.Run(o, output, error))
            .Invoke(["--replay", file, "--content", Content, "--hash-trace", trace], output, error);
        AssertRefused((code, output.ToString(), error.ToString()), $"{trace}:2: ", "not a hash trace line");
    }
}
