/*
 * Runs the game's command line inside the test process, through GameCommandLine and GameLauncher,
 * and checks the exit code, the text written and the files left in a data folder. Exit code 0
 * stands for a finished run, 2 for refused arguments and 1 for a failed validation or a window
 * that cannot open. A test that needs earlier progress writes store.json first, lets go of it,
 * runs the game and then reads the store, the log or the event files back. The refusal tests also
 * check that nothing was started or overwritten. Only the test of unreachable displays starts the
 * game as a child process.
 */
using Larkspan.Game;
using Platform.Diagnostics;
using Platform.Sdk;
using Platform.Storage;
using Tests.Support;
using Xunit;

namespace Tests.Desktop;

/// <summary>
/// xUnit makes a new instance for each test case, so a row of a theory gets its own data folder and
/// empty writers, and Dispose runs after it. Nothing here may rely on what another case left
/// behind.
/// </summary>
public class CommandLineTests : IDisposable
{
    /// <summary>
    /// The build list of this content must keep two scenes: the --level 2 row of BadArguments
    /// expects the message "has 2 scenes (0 to 1)". Tests share the folder, so a run must not write
    /// into it.
    /// </summary>
    private static readonly string Sample = Path.Combine(AppContext.BaseDirectory, "data", "desktop-sample");
    /// <summary>
    /// Only a path at this point. A test that puts files in the folder before the run has to create
    /// it, or let KeyValueStore do so by saving there.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "runner-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Receives what a run prints as its result, such as the help text; warnings and errors go to
    /// the other writer.
    /// </summary>
    private readonly StringWriter _out = new();
    /// <summary>
    /// Text adds up over the runs of one test, so a test that checks a second run on its own has to
    /// clear this first.
    /// </summary>
    private readonly StringWriter _err = new();

    /// <summary>
    /// Parser and launcher get the same two writers, so a refusal reads the same to a test whether
    /// the parser or the launcher made it. The result is the exit code.
    /// </summary>
    private int Run(params string[] args) =>
        new GameCommandLine(o => GameLauncher.Run(o, _out, _err)).Invoke(args, _out, _err);

    // The window may be made from inside the data folder while the options are read on another thread, so a
    // relative path must not depend on the working directory at the moment it is read.
    [Fact]
    public void RelativePaths_AreTakenFromTheFolderTheGameStartedIn()
    {
        // Filled in by the handler below, which stands in place of the launcher: the options are
        // parsed but no game is run, so none of the paths has to exist.
        LaunchOptions? read = null;
        var start = Path.Combine(Path.GetTempPath(), "runner-start");
        int code = new GameCommandLine(o => { read = o; return 0; }, start)
            .Invoke(["--data-dir", "d", "--content", "c", "--screenshot", "s.png", "--record", "r.rec", "--hash-trace", "t.trace"], _out, _err);

        // Checked first because a refused command line never reaches the handler, and the options
        // would then still be null.
        Assert.Equal(0, code);
        // Same order as the properties listed in the next statement; a new path option needs an
        // entry in both lists.
        string?[] expected = [Path.Combine(start, "d"), Path.Combine(start, "c"), Path.Combine(start, "s.png"), Path.Combine(start, "r.rec"), Path.Combine(start, "t.trace")];
        Assert.Equal(expected, new[] { read!.DataDirectory, read.ContentRoot, read.ScreenshotPath, read.RecordPath, read.HashTracePath });
    }

    // Formatted as it was typed, "-0" would print as "difficulty -0.00" in the level's summary line; a number in range
    // written with an exponent was refused as out of range.
    [Theory]
    [InlineData("-0", "0.00")]
    [InlineData("1e-9", "0.00")]
    [InlineData("2.5E-1", "0.25")]
    public void NumberInRange_IsReadAsTheNumberItIs_AndZeroPrintsWithoutASign(string typed, string printed)
    {
        // Set by a handler that only keeps the options, so no level is written into the sample
        // content although the command is --generate-level.
        LaunchOptions? read = null;
        // The seed is there because --generate-level is refused without one, which would hide what
        // is tested.
        Assert.Equal(0, new GameCommandLine(o => { read = o; return 0; }, Path.GetTempPath())
            .Invoke(["--content", Sample, "--generate-level", "scenes/a.scene.json", "--seed", "1", "--difficulty", typed], _out, _err));
        // A double of -0 formats as "-0.00" in .NET, so the sign must be gone from the value
        // itself. 1e-9 rounds to 0.00 and 2.5E-1 is 0.25. The invariant culture keeps the decimal
        // point on machines that print a comma.
        Assert.Equal(printed, read!.GenerateRecipe!.Difficulty.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Rows pair the arguments with a piece of the expected message, which may be its start, middle
    /// or end. Several sit just past a limit, so that one rule alone refuses them: 1-501 is 501
    /// levels where 500 are allowed, 9990-10001 is only 12 levels but ends past 10000, and seed
    /// 2147483648 is one more than the largest int. A change to a limit or a message in the game
    /// has to be made here too.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["--frames", "many"], "--frames expects a whole number of 1 or more, not 'many'" },
        { ["--frames", "0"], "--frames expects a whole number of 1 or more, not '0'" },
        { ["--level", "-1"], "--level expects a whole number of 0 or more, not '-1'" },
        { ["--seed", "-5"], "--seed expects a whole number of 0 or more, not '-5'" },
        { ["--no-such-option"], "--no-such-option" },
        { ["--headless", "--screenshot", "shot.png"], "--screenshot needs the window" },
        { ["--headless", "--content", "no/such/folder"], "no/such/folder" },
        { ["--headless", "--content", Sample, "--level", "2"], "--level 2: the build list has 2 scenes (0 to 1)" },
        { ["--headless", "--hash-trace", "play.trace"], "--hash-trace traces a recorded or a replayed play; use it with --record or --replay" },
        { ["--headless", "--content", Sample, "--record", "play.replay", "--hash-trace", Sample], $"--hash-trace: '{Sample}' is a folder" },
        { ["--generate-levels", "7-9"], "--generate-levels writes into a content folder: name it with --content DIR" },
        { ["--content", Sample, "--generate-levels", "7-2000000000"], "--generate-levels expects FROM-TO, two level numbers from 1 to 10000 with FROM <= TO, at most 500 levels, not '7-2000000000'" },
        { ["--content", Sample, "--generate-levels", "1-501"], "at most 500 levels, not '1-501'" },
        { ["--content", Sample, "--generate-levels", "9990-10001"], "not '9990-10001'" },
        { ["--content", Sample, "--generate-levels", "3-2"], "--generate-levels expects FROM-TO" },
        { ["--content", Sample, "--generate-levels", "0-4"], "--generate-levels expects FROM-TO" },
        { ["--content", Sample, "--generate-levels", "+3-4"], "--generate-levels expects FROM-TO" },
        { ["--content", Sample, "--generate-levels", "x"], "--generate-levels expects FROM-TO" },
        { ["--content", Sample, "--generate-levels", "7-9", "--generate-level", "scenes/a.scene.json", "--seed", "1"], "two commands; use one at a time" },
        { ["--generate-level", "scenes/a.scene.json", "--seed", "1"], "--generate-level writes into a content folder" },
        { ["--content", Sample, "--generate-level", "scenes/a.scene.json"], "--generate-level needs --seed N" },
        { ["--content", Sample, "--generate-level", "scenes/a.json", "--seed", "1"], "--generate-level expects a scene path inside the content folder, ending in .scene.json" },
        { ["--content", Sample, "--generate-level", "/levels/a.scene.json", "--seed", "1"], "--generate-level expects a scene path inside the content folder" },
        { ["--content", Sample, "--generate-level", "../a.scene.json", "--seed", "1"], "--generate-level expects a scene path inside the content folder" },
        { ["--content", Sample, "--generate-level", "scenes/a.scene.json", "--seed", "2147483648"], "--seed: a level's seed is a whole number from 0 to 2147483647, not '2147483648'" },
        { ["--content", Sample, "--generate-level", "scenes/a.scene.json", "--seed", "1", "--speed", "31"], "--speed expects a number from 4 to 30, not '31'" },
        { ["--content", Sample, "--generate-level", "scenes/a.scene.json", "--seed", "1", "--speed", "NaN"], "--speed expects a number from 4 to 30, not 'NaN'" },
        { ["--content", Sample, "--generate-level", "scenes/a.scene.json", "--seed", "1", "--length", "79"], "--length expects a number from 80 to 1500, not '79'" },
        { ["--content", Sample, "--generate-level", "scenes/a.scene.json", "--seed", "1", "--difficulty", "1.5"], "--difficulty expects a number from 0 to 1, not '1.5'" },
        { ["--content", Sample, "--generate-level", "scenes/a.scene.json", "--seed", "1", "--friends", "-1"], "--friends expects a number from 0 to 3, not '-1'" },
        { ["--content", Sample, "--generate-level", "scenes/a.scene.json", "--seed", "1", "--enemies", "1e9"], "--enemies expects a number from 0 to 3, not '1e9'" },
        { ["--content", Sample, "--generate-level", "scenes/a.scene.json", "--seed", "1", "--walls", "3.5"], "--walls expects a number from 0 to 3, not '3.5'" },
        { ["--content", Sample, "--generate-level", "scenes/a.scene.json", "--seed", "1", "--balls", "many"], "--balls expects a number from 0 to 3, not 'many'" },
        { ["--content", Sample, "--generate-level", "scenes/a.scene.json", "--seed", "1", "--patterns", "gate,maze"], $"--patterns expects pattern names separated by commas, from {string.Join(", ", Larkspan.Game.LevelGeneration.TrackPatternSet.AllNames)}, not 'gate,maze'" },
        { ["--content", Sample, "--generate-level", "scenes/a.scene.json", "--seed", "1", "--patterns", ""], "--patterns expects pattern names" },
        { ["--content", Sample, "--generate-level", "scenes/a.scene.json", "--seed", "1", "--palette", "../Meadow"], "--palette: palette '../Meadow' is not a palette name" },
        { ["--content", Sample, "--generate-level", "scenes/a.scene.json", "--seed", "1", "--palette", "Meadow"], "--palette: the content has no palette 'Meadow' (palettes/Meadow.asset.json)" },
        { ["--content", Sample, "--speed", "10"], "--speed is a setting of the level --generate-level writes; use it with --generate-level" },
        { ["--content", Sample, "--generate-levels", "7-9", "--seed", "4"], "--generate-levels takes each level's seed from the content's generated-levels.json" },
        { ["--content", Sample, "--generate-levels", "7-9", "--patterns", "gate"], "--patterns is a setting of the level --generate-level writes" },
        { ["--antialias", "sometimes"], "--antialias expects auto, on or off, not 'sometimes'" },
        { ["--antialias", "2"], "--antialias expects auto, on or off, not '2'" },
        { ["--screenshot-frames", "10,x", "--screenshot", "shot.png"], "--screenshot-frames expects frame numbers of 1 or more separated by commas, not '10,x'" },
        { ["--screenshot-frames", "0,5", "--screenshot", "shot.png"], "--screenshot-frames expects frame numbers of 1 or more separated by commas, not '0,5'" },
        { ["--screenshot-frames", "5,,9", "--screenshot", "shot.png"], "not '5,,9'" },
        { ["--screenshot-frames", "10,20"], "--screenshot-frames names the frames to save; name the files with --screenshot PATH" },
        { ["--screenshot-frames", "10,200", "--screenshot", "shot.png", "--frames", "100"], "--screenshot-frames lists frame 200, after the last frame the run plays (--frames 100)" },
        { ["--headless", "--screenshot-frames", "10", "--screenshot", "shot.png"], "--screenshot needs the window" },
    };

    /// <summary>
    /// These rows are wrong whatever is on the disk or need only the sample content, so unlike the
    /// hostile ones below they need no files prepared.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Invoke_ReturnsUsageErrorNamingTheProblem_ForBadArguments(string[] args, string expected)
    {
        // The data folder goes last, after the row's own arguments, and keeps a row that is
        // accepted by mistake from playing on the user's own progress.
        Assert.Equal(2, Run([.. args, "--data-dir", _dataDir]));
        Assert.Contains(expected, _err.ToString());
    }

    // {data} is this test's data folder (holding a folder named project.json), {file} a plain file, {folder} an empty
    // folder, {big} a file one byte past the limit of a recording and of a hash trace, {sample} a content folder.
    public static TheoryData<string[], string> HostileArguments => new()
    {
        { ["--headless", "--content", ""], "--content expects a folder path, not ''" },
        { ["--headless", "--data-dir", ""], "--data-dir expects a folder path, not ''" },
        { ["--headless", "--record", " "], "--record expects a file path, not ' '" },
        { ["--replay", ""], "--replay expects a file path, not ''" },
        { ["--screenshot", ""], "--screenshot expects a file path, not ''" },
        { ["--record", "--headless"], "--record expects a file path, not '--headless'" },
        { ["--screenshot", "{folder}/shot.bmp"], "the path must end in .png, not 'shot.bmp'" },
        { ["--replay", "{file}", "--frames", "3"], "cannot be used with --frames" },
        { ["--replay", "{file}", "--screenshot-frames", "3"], "cannot be used with --screenshot-frames" },
        { ["--headless", "--data-dir", "{file}"], "is a file, not a folder" },
        { ["--headless", "--data-dir", "{file}/data"], "the data folder '{file}/data' cannot be created: '{file}' is a file, not a folder." },
        { ["--headless", "--data-dir", "{file}/data/sub"], "the data folder '{file}/data/sub' cannot be created: '{file}' is a file, not a folder." },
        { ["--analytics-report", "--data-dir", "{file}"], "is a file, not a folder" },
        { ["--headless", "--content", "{folder}"], "is not a content folder: it has no project.json" },
        { ["--validate", "--content", "{folder}"], "is not a content folder: it has no project.json" },
        { ["--headless", "--content", "{file}"], "is a file, not a content folder" },
        { ["--headless", "--content", "{data}"], "its project.json is a folder, not a file" },
        { ["--headless", "--record", "{folder}"], "--record: '{folder}' is a folder, not a file" },
        { ["--headless", "--record", "{file}/run.replay"], "'{file}' is a file, not a folder" },
        { ["--headless", "--frames", "3", "--record", "{file}/deeper/still/run.replay"], "cannot be written: '{file}' is a file, not a folder" },
        { ["--headless", "--frames", "3", "--record", "{folder}/play.replay", "--hash-trace", "{folder}/play.replay"], "--hash-trace: '{folder}/play.replay' is the --record file too" },
        { ["--headless", "--frames", "3", "--record", "{data}/store.json"], "--record: '{data}/store.json' is one of the game's own files in the data folder" },
        { ["--headless", "--frames", "3", "--record", "{data}/store.json.bak"], "is one of the game's own files" },
        { ["--headless", "--frames", "3", "--record", "{data}/logs/game.log"], "is one of the game's own files" },
        { ["--headless", "--frames", "3", "--hash-trace", "{data}/gameanalytics/progression.jsonl", "--record", "{folder}/play.replay"], "--hash-trace: '{data}/gameanalytics/progression.jsonl' is one of the game's own files" },
        { ["--headless", "--record", "/dev/null"], "'/dev/null' is empty or not a regular file" },
        { ["--replay", "{file}", "--hash-trace", "{folder}/none/play.trace"], "--hash-trace: '{folder}/none/play.trace' does not exist" },
        { ["--replay", "{file}", "--hash-trace", "{folder}"], "--hash-trace: '{folder}' is a folder, not a hash trace" },
        { ["--replay", "{file}", "--hash-trace", "/dev/null"], "--hash-trace: '/dev/null' is empty or not a regular file (a pipe or a device), so it is not read." },
        { ["--replay", "{file}", "--hash-trace", "{big}"], $"--hash-trace: '{{big}}' holds {HashTrace.MaxFileBytes + 1} bytes, more than the limit of {HashTrace.MaxFileBytes}, so it is not read." },
        { ["--headless", "--frames", "2147483648"], "--frames expects a whole number of 1 or more" },
        { ["--headless", "--level", "99999999999999999999"], "--level expects a whole number of 0 or more" },
        { ["--headless", "--seed", "18446744073709551616"], "--seed expects a whole number of 0 or more" },
        { ["--headless", "--frames", "1", "--frames", "2"], "expects a single argument" },
        { ["--headless", "stray"], "Unrecognized command or argument 'stray'" },
    };

    /// <summary>
    /// Covers arguments that are well formed but point at the wrong kind of file or folder, next to
    /// empty values and numbers too large for their type. All three helper paths are made for every
    /// row, whether it uses them or not.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileArguments))]
    public void HostileArguments_AreAUsageErrorWithAMessage_BeforeAnythingRuns(string[] args, string expected)
    {
        // The helpers are named after the data folder but lie beside it, so rows can tell "in the
        // data folder" from "elsewhere". Dispose does not reach them; the finally block below
        // removes them.
        var file = _dataDir + ".file";
        var folder = _dataDir + ".folder";
        var big = _dataDir + ".big";
        // The text is compared after the run, to show that a refused output did not overwrite the
        // file.
        File.WriteAllText(file, "not a folder");
        Directory.CreateDirectory(folder);
        // Creates the data folder as well, as its parent. With a folder in the place of
        // project.json, {data} can serve as a content folder that must be refused.
        Directory.CreateDirectory(Path.Combine(_dataDir, "project.json"));
        // Sparse: nothing is written, but the file reads as that many zero bytes.
        using (var stream = File.Create(big)) stream.SetLength(HashTrace.MaxFileBytes + 1);
        // Used on the expected message as well as on the arguments, since messages quote the full
        // path, which is known only while the test runs.
        string Fill(string s) => s.Replace("{data}", _dataDir).Replace("{file}", file).Replace("{folder}", folder).Replace("{big}", big).Replace("{sample}", Sample);
        try
        {
            var filled = args.Select(Fill).ToList();
            // Defaults are added only where the row does not name the option itself: the row with
            // --frames twice shows that a repeated option is an error of its own, which would hide
            // the one expected. A row giving --content an empty text counts as naming it.
            if (!filled.Contains("--content") && !filled.Contains("--replay")) filled.AddRange(["--content", Sample]);
            if (!filled.Contains("--data-dir")) filled.AddRange(["--data-dir", _dataDir]);

            // The code for refused arguments; a run that started and then failed would have to be
            // told apart from this.
            Assert.Equal(2, Run([.. filled]));
            var err = _err.ToString();
            // The message may hold more around the expected piece, so only its presence is
            // checked.
            Assert.Contains(Fill(expected), err);
            // Lines of a .NET stack trace begin this way. A user's mistake must end in a message,
            // not in an exception dump.
            Assert.DoesNotContain("   at ", err);
            // A headless run leaves store.json in its data folder, so its absence shows that the
            // refusal came before the play. It also covers the rows that name store.json as their
            // output.
            Assert.False(File.Exists(Path.Combine(_dataDir, "store.json")), "the game started");
            // Matters for the rows that pass {file} as an output, a data folder or a parent of
            // one.
            Assert.Equal("not a folder", File.ReadAllText(file));
            // The row with {folder}/none/play.trace only asks to read a trace, so the missing
            // folder on the way must not be made.
            Assert.False(Directory.Exists(Path.Combine(folder, "none")), "a path was created");
        }
        finally
        {
            // Runs after a failed assertion too, since Dispose deletes only the data folder and
            // these would pile up in the temp folder.
            File.Delete(file);
            File.Delete(big);
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A new option has to be added to this list by hand; the test does not learn the options from
    /// the parser.
    /// </summary>
    [Fact]
    public void Help_ListsTheOptions_AndSucceeds()
    {
        // Asking for help is not a mistake: the code is 0 and the text is looked for in the normal
        // output, not among the errors.
        Assert.Equal(0, Run("--help"));
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--screenshot-frames", "--data-dir", "--reset-progress", "--seed", "--level", "--autoplay", "--watch", "--generate-levels", "--generate-level", "--speed", "--length", "--difficulty", "--palette", "--friends", "--enemies", "--walls", "--balls", "--patterns", "--validate", "--record", "--replay", "--hash-trace", "--verbose", "--antialias" })
            Assert.Contains(option, _out.ToString());
    }

    /// <summary>
    /// Shows the saving and the reset in one run: the store file must exist afterwards and no
    /// longer hold the old level.
    /// </summary>
    [Fact]
    public void Headless_RunsTheFramesAndSavesTheStore_WithProgressReset()
    {
        // The block closes the store before the run. Were it still open, the game would find the
        // folder in use and leave the file unchanged.
        using (var before = new KeyValueStore(Path.Combine(_dataDir, "store.json"), new Logger(strict: false)))
        {
            // Something for --reset-progress to remove; without a stored level the last check
            // would pass with no reset at all.
            before.SetInt("LevelIndex", 5);
            before.Save();
        }

        Assert.Equal(0, Run("--headless", "--frames", "3", "--content", Sample, "--data-dir", _dataDir, "--reset-progress", "--seed", "7"));

        // Reads the raw text, so the key itself has to be gone and not merely set back to the
        // first level. A missing file fails the test here.
        var store = File.ReadAllText(Path.Combine(_dataDir, "store.json"));
        Assert.DoesNotContain("LevelIndex", store);
    }

    // The game's own keys have types and ranges: a level number stored as text is damage, and the backup's level is
    // played; a ball count past any level's (the finish makes a ball per count) is brought down, a level number
    // below the first level up, with one warning.
    public static TheoryData<string, string?, string, string, int, int> StoresTheGameCannotUse => new()
    {
        { """{"version":1,"values":{"LevelIndex":{"string":"LEVEL -5"}}}""", """{"version":1,"values":{"LevelIndex":{"int":3}}}""", "is a string, not an int", "LevelIndex", 3, 1 },
        { """{"version":1,"values":{"LevelIndex":{"int":"5"}}}""", """{"version":1,"values":{"LevelIndex":{"int":3}}}""", "(value of 'LevelIndex' holds the text \"5\" as its int, where a whole number from -2147483648 to 2147483647 belongs); it was kept as", "LevelIndex", 3, 1 },
        { """{"version":1,"values":{"ScoreBall":{"int":30000000},"LevelIndex":{"int":1}}}""", null, "The stored 'ScoreBall' 30000000 is outside 0 to 999; it is read as 999.", "ScoreBall", 999, 0 },
        { """{"version":1,"values":{"ScoreBall":{"int":-7},"LevelIndex":{"int":1}}}""", null, "The stored 'ScoreBall' -7 is outside 0 to 999; it is read as 0.", "ScoreBall", 0, 0 },
        { """{"version":1,"values":{"LevelIndex":{"int":-5}}}""", null, $"The stored 'LevelIndex' -5 is outside 1 to {int.MaxValue}; it is read as 1.", "LevelIndex", 1, 0 },
        { """{"version":1,"values":{"LevelIndex":{"int":0}}}""", null, $"The stored 'LevelIndex' 0 is outside 1 to {int.MaxValue}; it is read as 1.", "LevelIndex", 1, 0 },
    };

    /// <summary>
    /// Traced for the first row: LevelIndex is a string, so the file is set aside as one
    /// store.json.corrupt-* copy and the backup's 3 ends up in the store. For ScoreBall 30000000
    /// the file is sound, so no copy is made and the value becomes 999.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoresTheGameCannotUse))]
    public void Headless_BringsAStoreTheGameCannotUseBackToOneItCan(string stored, string? backup, string said, string key, int value, int corruptCopies)
    {
        // The files are written directly, not through KeyValueStore, because they have to hold
        // values it is not meant to write.
        Directory.CreateDirectory(_dataDir);
        var file = Path.Combine(_dataDir, "store.json");
        File.WriteAllText(file, stored);
        // Without a backup the game has only the stored file to go by; the rows with null are
        // those where a value is merely out of range.
        if (backup is not null) File.WriteAllText(file + ".bak", backup);

        Assert.Equal(0, Run("--headless", "--frames", "3", "--data-dir", _dataDir));

        // Exactly one line may say it: none would hide the repair from the player, and a second
        // would mean the value is reported again on a later read.
        Assert.Single(_err.ToString().Split('\n'), l => l.Contains(said));
        // One copy for a damaged store, none for one whose values are only brought into range.
        Assert.Equal(corruptCopies, Directory.GetFiles(_dataDir, "store.json.corrupt-*").Length);
        // Reads the file again after the run, so the corrected value must have been saved and not
        // just used in memory.
        Assert.True(KeyValueStore.TryRead(file, out var values, out var problem), problem);
        Assert.Equal(value, values[key]);
    }

    // Another game on the same data folder holds its store: this run says so and leaves the file to it.
    [Fact]
    public void Headless_OnADataFolderInUse_SaysSo_AndDoesNotWriteProgress()
    {
        // The same file name the game uses in its data folder, so that the two compete for one
        // store.
        var file = Path.Combine(_dataDir, "store.json");
        // Declared without a block, so it stays open until the test ends and holds the store
        // during the whole run. The other tests close theirs first.
        using var other = new KeyValueStore(file, new Logger(strict: false));
        other.SetInt("LevelIndex", 2);
        other.Save();
        // Taken after Save, so it holds the progress that the run must not touch.
        var before = File.ReadAllBytes(file);

        // --reset-progress makes the check strict: a run that wrote the store would drop
        // LevelIndex and change the bytes. The code is still 0, as a folder in use does not stop
        // the play.
        Assert.Equal(0, Run("--headless", "--frames", "3", "--data-dir", _dataDir, "--reset-progress"));

        Assert.Contains("Another running game uses the store", _err.ToString());
        Assert.Equal(before, File.ReadAllBytes(file));
    }

    /// <summary>
    /// Runs the same play twice, differing only in --verbose. The log file must hold the
    /// information line both times; only what reaches the terminal may change.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Terminal_ShowsOnlyWarningsAndErrors_UnlessVerbose_WhileTheLogFileKeepsEveryLine(bool verbose)
    {
        // Straight into the level, so that the services the splash makes have started within the frames.
        string[] args = ["--headless", "--frames", "30", "--level", "1", "--data-dir", _dataDir];
        // The option is added at the end and the rest stays equal, so a difference in the terminal
        // text can come from nothing else.
        Assert.Equal(0, Run(verbose ? [.. args, "--verbose"] : args));

        // The shipped start-up always logs this information line.
        const string info = "StartupConfigurator: using platform preset";
        // Read before the terminal is looked at, to show that the line was logged at all; an empty
        // terminal alone would prove nothing.
        var file = File.ReadAllText(Path.Combine(_dataDir, "logs", "game.log"));
        Assert.Contains(info, file);
        // Empty pieces are dropped, as the text after the last line break would otherwise count as
        // a line and fail the check for an empty terminal.
        var terminal = _err.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        if (verbose) Assert.Contains(terminal, l => l.StartsWith(info));
        // A start as every player starts (no analytics keys) needs nothing of anyone: it prints nothing at all,
        // and the log says once that the events stay here.
        else Assert.Empty(terminal);
        // Checked with and without --verbose, and exactly one line is allowed: the missing keys
        // are reported once per run, not once per event.
        Assert.Single(file.Split('\n'), l => l.Contains("GameAnalytics: no keys set"));
    }

    // A read-only disk or folder: the player plays from the progress there, told once that none is saved; an output
    // asked for inside it would be lost at the end, so it is refused before anything is played.
    [Fact]
    public void ReadOnlyDataFolder_PlaysFromItsProgress_WithOneLineSayingNoneIsSaved_UnlessAnOutputGoesThere()
    {
        // Progress is prepared while the folder can still be written, and only then is the folder
        // closed to writing.
        var file = Path.Combine(_dataDir, "store.json");
        using (var before = new KeyValueStore(file, new Logger()))
        {
            // A level other than the first, so the file holds real progress to compare after the
            // run.
            before.SetInt("LevelIndex", 3);
            before.Save();
        }
        // Removes a lock file left from the preparation, so the game meets a folder in which it
        // cannot create one either. File.Delete does nothing when the file is absent.
        File.Delete(file + ".lock");
        var stored = File.ReadAllBytes(file);
        // Where the folder cannot be made immutable there is nothing to test, and the test ends
        // here.
        if (!MakeImmutable(_dataDir, true)) return;
        try
        {
            // chattr may report success on a system where writing still works, so a real write
            // decides. The return still goes through the finally block.
            if (TryWrite(Path.Combine(_dataDir, "probe"))) return;

            Assert.Equal(0, Run("--headless", "--frames", "30", "--level", "1", "--data-dir", _dataDir));
            // Single both counts the line and returns it: the player is told once, and nothing
            // else is printed.
            var line = Assert.Single(_err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // The brackets hold the reason, whose wording is not fixed here, so the text before
            // and after it is checked separately.
            Assert.StartsWith($"warning: the data folder '{_dataDir}' cannot be written (", line);
            // Splitting at '\n' leaves a '\r' at the end where lines end in both, hence the trim.
            Assert.EndsWith("): the game plays, but progress will not be saved.", line.TrimEnd('\r'));
            Assert.Equal(stored, File.ReadAllBytes(file));

            // The writer still holds the warning of the first run; cleared, it shows only what the
            // second one says.
            _err.GetStringBuilder().Clear();
            var record = Path.Combine(_dataDir, "bug.replay");
            // The same folder that was good enough to play from is now refused with 2, because the
            // recording itself would have to be written there.
            Assert.Equal(2, Run("--headless", "--frames", "30", "--data-dir", _dataDir, "--record", record));
            Assert.Contains($"error: --record: '{record}' is in the data folder '{_dataDir}', which cannot be written", _err.ToString());
        }
        finally
        {
            // Has to come before Dispose, which cannot delete an immutable folder or the files in
            // it.
            MakeImmutable(_dataDir, false);
        }
    }

    // As the tests may run as the superuser, whom permissions do not stop, the folder is made immutable instead.
    private static bool MakeImmutable(string folder, bool on)
    {
        // Gives true only when chattr ran and ended with 0. A missing program makes Process.Start
        // throw Win32Exception, which counts as false, as does a refusal by chattr, for instance
        // for lack of rights.
        try
        {
            // "+i" sets the immutable attribute and "-i" clears it; the quotes keep a path with
            // spaces as one argument. Redirecting the errors keeps chattr's complaints out of the
            // test output.
            using var chattr = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", $"{(on ? "+" : "-")}i \"{folder}\"")
                { UseShellExecute = false, RedirectStandardError = true })!;
            // ExitCode throws while the process is still running, so the wait must come first.
            chattr.WaitForExit();
            return chattr.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>
    /// Finds out by trying: true means an empty file could be made and removed again, so nothing is
    /// left behind. Other exceptions than the two for failed access are let through.
    /// </summary>
    private static bool TryWrite(string file)
    {
        try
        {
            File.WriteAllText(file, "");
            File.Delete(file);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Opening a pipe for writing can block until someone reads from it, and nobody does here, so a
    /// game that opened its log without looking first could hang.
    /// </summary>
    [Fact]
    public void LogFileThatIsAPipe_IsLeftAlone_WithOneWarning_AndThePlayGoesOn()
    {
        // Windows has no mkfifo and no pipes that lie in a folder as files do.
        if (OperatingSystem.IsWindows()) return;
        var log = Path.Combine(_dataDir, "logs", "game.log");
        // mkfifo does not create missing parent folders.
        Directory.CreateDirectory(Path.GetDirectoryName(log)!);
        // Waits for the program to end, so the pipe is in place before the game looks for its log.
        using (var mkfifo = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", log) { UseShellExecute = false })!) mkfifo.WaitForExit();

        Assert.Equal(0, Run("--headless", "--frames", "30", "--data-dir", _dataDir));

        Assert.Single(_err.ToString().Split('\n'), l => l.Contains($"The log file {log} is empty or not a regular file"));
        // The store is written by a run that plays on, so its presence shows that the unusable log
        // cost only the log.
        Assert.True(File.Exists(Path.Combine(_dataDir, "store.json")), "the play did not go on");
    }

    // Scene N is played in this run (the level label must not send the player elsewhere) and progress is never
    // lowered. 0 is the ordinary start: the splash, then the stored level.
    [Theory]
    [InlineData(9, 3, 9, "level3")]
    [InlineData(2, 4, 4, "level4")]
    [InlineData(0, 1, 1, "level1")]
    [InlineData(5, 0, 5, "level5")]
    public void Level_PlaysTheSceneAskedFor_WithoutLoweringTheStoredLevel(int stored, int level, int storedAfter, string played)
    {
        // Traced for the rows: stored 9 with --level 3 plays level3 and keeps 9; stored 2 with
        // --level 4 plays level4 and rises to 4; stored 5 with --level 0 passes the splash and
        // plays level5.
        var file = Path.Combine(_dataDir, "store.json");
        // A stored level of 0 in the row means no store at all, as for a new player.
        if (stored > 0)
        {
            using var before = new KeyValueStore(file, new Logger(strict: false));
            before.SetInt("LevelIndex", stored);
            before.Save();
        }

        // The frames must be enough for the rows with --level 0 to get through the splash and into
        // the level, or no start would be recorded. The seed keeps the runs alike.
        Assert.Equal(0, Run("--headless", "--frames", "260", "--data-dir", _dataDir, "--level", level.ToString(), "--seed", "7"));

        Assert.True(KeyValueStore.TryRead(file, out var values, out var problem), problem);
        // A store without the key counts as level 1, the level a new player begins with.
        Assert.Equal(storedAfter, values.TryGetValue("LevelIndex", out var after) ? (int)after : 1);
        var starts = File.ReadAllLines(Path.Combine(_dataDir, "analytics", "events.jsonl")).Where(l => l.Contains("LevelStarted"));
        // The quotes around the name keep level1 from matching a longer name such as level10.
        Assert.Single(starts, l => l.Contains($"\"{played}\""));
        // Together with the check above: the one start in the file is that of the level played, so
        // no other scene was started on the way.
        Assert.Single(starts);
        // The analytics service is set up as on an ordinary start and hears the played level's start once.
        var progression = ProgressionQueue.ReadFile(ProgressionQueue.PathIn(_dataDir)).Records
            .Where(r => r.Kind == QueuedEventKind.Progression && r.Status == ProgressionStatus.Start);
        // The analytics names count from 0 while the scene names count from 1, so level3 is
        // expected as Level_2. Comparing whole lists also rules out a second start.
        Assert.Equal([$"Level_{int.Parse(played["level".Length..]) - 1}"], progression.Select(r => r.Progression));
    }

    // ":4711" is an X display number no server uses.
    public static TheoryData<string?, string?, string> UnreachableDisplays => new()
    {
        { null, null, "DISPLAY and WAYLAND_DISPLAY are unset" },
        { ":4711", null, "The display ':4711' (DISPLAY) cannot be opened" },
        { ":4711", "wayland-0", "The display ':4711' (DISPLAY) cannot be opened" },
        { ":4711.3", null, "The display ':4711.3' (DISPLAY) cannot be opened" },
        { "no-such-host.invalid:0", null, "cannot be opened" },
        { "not a display", null, "The display 'not a display' (DISPLAY) cannot be opened" },
        { null, "wayland-0", "WAYLAND_DISPLAY is set but DISPLAY is not" },
    };

    // In a child process: were the check to let the window library at a dead display, it would kill the process.
    [Theory]
    [MemberData(nameof(UnreachableDisplays))]
    public void Window_ExplainsHeadlessAndXvfb_WhenTheDisplayCannotBeOpened(string? display, string? wayland, string expected)
    {
        // Both variables are given in every row, so the display of the machine running the tests
        // cannot leak in. A null stands for an unset variable, as the message expected in the
        // first row shows.
        var result = GameProcess.Run(TimeSpan.FromSeconds(60),
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland },
            "--frames", "1", "--content", Sample, "--data-dir", _dataDir);

        // 1 and not 2, since the arguments are right and only the display is missing. The error
        // text is put into the failure message because the child's output is not seen otherwise.
        Assert.True(result.ExitCode == 1, $"exit code {result.ExitCode}; stderr: {result.Error}");
        Assert.Contains(expected, result.Error);
        // This and the next check hold for all rows: whatever the cause, the message must name
        // both ways to run without a screen.
        Assert.Contains("--headless", result.Error);
        Assert.Contains("xvfb-run", result.Error);
        // The display has to be tried before the data folder is used, so a failed start leaves no
        // store.
        Assert.False(File.Exists(Path.Combine(_dataDir, "store.json")), "the game started");
    }

    /// <summary>
    /// A scene with an unknown component type must fail the validation, and the message must lead
    /// to that scene alone.
    /// </summary>
    [Fact]
    public void Validate_ReportsTheBrokenScene_AndFails()
    {
        // Both scenes are in the build list, the good one first, so the validation has a sound
        // scene to pass over as well as a broken one to report.
        using var content = new TestContent()
            .WithBuildList("scenes/good.scene.json", "scenes/bad.scene.json")
            .With("scenes/good.scene.json", """{ "objects": [] }""")
            .With("scenes/bad.scene.json", """{ "objects": [ { "name": "X", "components": [ { "type": "NoSuchComponent" } ] } ] }""");

        // Broken content gives 1: the command itself was understood, unlike the usage errors that
        // give 2.
        Assert.Equal(1, Run("--validate", "--content", content.Root));
        Assert.Contains("bad.scene.json", _err.ToString());
        Assert.DoesNotContain("good.scene.json", _err.ToString());
        // The counterpart: sound content gives 0, so the failure above comes from the scene and
        // not from the command.
        Assert.Equal(0, Run("--validate", "--content", Sample));
    }

    /// <summary>
    /// Called by xUnit after each case, also after a failed one. A test that never created the
    /// folder gets DirectoryNotFoundException, which is an IOException and so is passed over.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
