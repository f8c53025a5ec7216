/*
 * Runs the game's command line inside the test process to record bot plays and replay them, and
 * compares the state hash printed at the end of each. Run collects the exit code and both text
 * streams, Hash picks the hash out of the output, and Record makes a 1,500-frame recording. Equal
 * hashes are the proof that a replay ended in the state the play ended in. Other tests cover the
 * per-frame hash trace, the size limit, failed saves, stored progress, and option or file errors.
 * All recordings and data folders go under _work, which Dispose deletes.
 */
using System.Text.RegularExpressions;
using Larkspan.Game;
using Tests.Support;
using Xunit;

namespace Tests.Game.AutoPlay;

/// <summary>--record and --replay through the command line, with the bot as the player's script.</summary>
public sealed class RecordReplayTests : IDisposable
{
    private readonly BotLevels _levels = new(levels: 2);
    private readonly string _work = Path.Combine(Path.GetTempPath(), "runner-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _levels.Dispose();
        // The usage-error tests never create this folder; the DirectoryNotFoundException that
        // follows is an IOException and is swallowed here.
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Parses the arguments as the real command line does and hands the resulting options to
    /// GameLauncher. The same two writers serve the parser and the launcher, so usage errors and
    /// play errors both end up in Error.
    /// </summary>
    private (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = new GameCommandLine(o => GameLauncher.Run(o, output, error)).Invoke(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Gives empty text when the output has no hash line. Two such results would compare equal,
    /// which is why the repeat-run tests first assert that the hash is not empty.
    /// </summary>
    private static string Hash(string output) => Regex.Match(output, "State hash: ([0-9a-f]{16})").Groups[1].Value;

    private (string Hash, string File) Record(string name, ulong seed)
    {
        // The name also picks the data folder, so a second recording under another name does not
        // start from progress the first one stored.
        var file = Path.Combine(_work, name + ".replay");
        var (code, output, error) = Run("--headless", "--content", _levels.Root, "--data-dir", Path.Combine(_work, name),
            "--level", "1", "--seed", seed.ToString(), "--autoplay", "--frames", "1500", "--record", file);
        Assert.True(code == 0, error);
        Assert.Contains("Recorded 1500 frames", output);
        return (Hash(output), file);
    }

    [Fact]
    public void SeededBotRun_GivesTheSameHashEveryTime_AndItsReplayEndsOnIt()
    {
        var first = Record("first", seed: 5);
        var second = Record("second", seed: 5);
        Assert.NotEmpty(first.Hash);
        Assert.Equal(first.Hash, second.Hash);

        // No seed, level or data folder is passed: the replay has to take its starting point from
        // the recording.
        var (code, output, error) = Run("--replay", first.File, "--content", _levels.Root);
        Assert.True(code == 0, error);
        Assert.Contains("Replayed 1500 frames", output);
        Assert.Equal(first.Hash, Hash(output));
    }

    // A speed pad, a sliding wall and a bridge over a gap after the level's own pieces: the pace, the slide and the
    // falls all come from the recorded clock, so the replay meets them where the play did.
    private const string MovingPieces = """
        { "template": "templates/gameplay/SpeedPad.template.json", "position": [0, 28.5, 50] },
        { "template": "templates/gameplay/SlidingWall.template.json", "position": [0, 28.5, 62], "set": {"SlidingWall": {"travel": 2.4, "period": 2.5}} },
        { "template": "templates/gameplay/BridgeGap.template.json", "position": [1, 28.5, 72], "set": {"BridgeGap": {"length": 8, "width": 2, "trackHalfWidth": 3.75}} }
        """;

    [Fact]
    public void SeededBotRun_OverMovingAndTimedPieces_GivesTheSameHashEveryTime_AndItsReplayEndsOnIt()
    {
        using var levels = new BotLevels(levels: 1, firstLevelExtra: MovingPieces);
        var hashes = new List<string>();
        string? recording = null;
        foreach (var name in new[] { "first", "second" })
        {
            var file = Path.Combine(_work, "moving-" + name + ".replay");
            var (code, output, error) = Run("--headless", "--content", levels.Root, "--data-dir", Path.Combine(_work, "moving-" + name),
                "--level", "1", "--seed", "3", "--autoplay", "--frames", "900", "--record", file);
            Assert.True(code == 0, error);
            hashes.Add(Hash(output));
            // Keeps the first run's file. The replay below is therefore compared with the hash of
            // the run that made it, hashes[0].
            recording ??= file;
        }
        Assert.NotEmpty(hashes[0]);
        Assert.Equal(hashes[0], hashes[1]);

        var replay = Run("--replay", recording!, "--content", levels.Root);
        Assert.True(replay.Code == 0, replay.Error);
        Assert.Equal(hashes[0], Hash(replay.Output));
    }

    [Fact]
    public void HashTrace_NamesTheFirstFrameWhereTheReplayDiffers_AndKeepsTheRecordedTrace()
    {
        Directory.CreateDirectory(_work);
        var file = Path.Combine(_work, "traced.replay");
        var trace = Path.Combine(_work, "traced.trace");
        var (code, output, error) = Run("--headless", "--content", _levels.Root, "--data-dir", Path.Combine(_work, "traced"),
            "--level", "1", "--seed", "2", "--autoplay", "--frames", "300", "--record", file, "--hash-trace", trace);
        Assert.True(code == 0, error);
        Assert.Contains($"Hash trace of 300 frames written to {trace}", output);
        var lines = File.ReadAllLines(trace);
        // The trace holds one line per frame, made of the frame number, a space and the hash.
        Assert.Equal(300, lines.Length);

        // A state that parted at frame 200 and 250: the first is the one named.
        foreach (int frame in new[] { 200, 250 })
        {
            // The space after the number keeps the search to the whole frame number, and searching
            // by number avoids assuming which frame the first line holds.
            int at = Array.FindIndex(lines, l => l.StartsWith($"{frame} ", StringComparison.Ordinal));
            lines[at] = $"{frame} 0123456789abcdef";
        }
        File.WriteAllLines(trace, lines);
        // The trace already exists here, so the replay compares itself with it, where the
        // recording run wrote it.
        var replay = Run("--replay", file, "--content", _levels.Root, "--hash-trace", trace);
        // A difference in the trace is reported in the output only; the exit code stays 0.
        Assert.True(replay.Code == 0, replay.Error);
        Assert.Contains($"first differs from {trace} at frame 200 (recorded 0123456789abcdef, replayed ", replay.Output);
        // The edited trace must come through unchanged, since the replay writes its own hashes to
        // a second file with ReplayedSuffix added to the name.
        Assert.Equal(lines, File.ReadAllLines(trace));
        Assert.Equal(300, File.ReadAllLines(trace + HashTrace.ReplayedSuffix).Length);
    }

    [Fact]
    public void Recording_StopsAtItsSizeLimit_WithAWarning_AndReplaysToTheStateItStoppedAt()
    {
        // 80 << 10 is 81,920 bytes, which this play fills before its 1,200 frames are over.
        const long limit = 80 << 10;
        var file = Path.Combine(_work, "limited.replay");
        var data = Path.Combine(_work, "limited");
        var output = new StringWriter();
        var error = new StringWriter();
        // Calls the launcher directly because the size limit goes in through its hooks argument,
        // which Run does not pass.
        int code = GameLauncher.Run(new LaunchOptions
        {
            Headless = true, ContentRoot = _levels.Root, DataDirectory = data, Level = 1, Seed = 4, Autoplay = true,
            Frames = 1200, RecordPath = file,
        }, output, error, hooks: new Limited(limit));
        Assert.True(code == 0, error.ToString());

        var stop = Regex.Match(output.ToString(), @"State hash: ([0-9a-f]{16}) \(frame (\d+), where the recording stopped at its size limit\)");
        Assert.True(stop.Success, output.ToString());
        int frames = int.Parse(stop.Groups[2].Value);
        // An upper bound of 1199 proves that the limit ended the recording, not the requested
        // frame count.
        Assert.InRange(frames, 100, 1199);
        Assert.InRange(new FileInfo(file).Length, 1, limit);
        Assert.Contains($"{file} has come to the {limit} bytes a recording may hold at frame {frames}", File.ReadAllText(Path.Combine(data, "logs", "game.log")));

        var (replayCode, replay, replayError) = Run("--replay", file, "--content", _levels.Root);
        Assert.True(replayCode == 0, replayError);
        Assert.Contains($"Replayed {frames} frames", replay);
        // The hash printed at the stop belongs to the last recorded frame, so a replay of exactly
        // that many frames must end on it.
        Assert.Equal(stop.Groups[1].Value, Hash(replay));
    }

    // Makes the recording with a size limit that a short play reaches.
    private sealed class Limited(long limit) : IPlayHooks
    {
        /// <summary>
        /// Copies format, seed and start scene from the planned recording, so that the replay is
        /// accepted and starts alike; only MaxBytes differs.
        /// </summary>
        public global::Platform.Hosting.InputRecording Recording(global::Platform.Hosting.InputRecording planned) =>
            new() { Format = planned.Format, Seed = planned.Seed, StartScene = planned.StartScene, MaxBytes = limit };
    }

    [Fact]
    public void Save_ThatCannotWrite_SaysSoAndFails_AndOneThatCanReplacesTheFileWhole()
    {
        var (_, file) = Record("saved", seed: 2);
        var recording = global::Platform.Hosting.InputRecording.Load(file, Larkspan.Game.GameStart.ReplayFormat);
        var output = new StringWriter();
        var error = new StringWriter();

        // A folder that is a file stands in for a full disk: the write fails after the play.
        Assert.False(ReplayRun.Save(recording, Path.Combine(file, "again.replay"), output, error));
        Assert.Contains("could not be written", error.ToString());

        var copy = Path.Combine(_work, "copy.replay");
        File.WriteAllText(copy, "an older recording");
        Assert.True(ReplayRun.Save(recording, copy, output, error));
        // Equal text shows both that loading and saving lose nothing and that none of the older
        // content is left.
        Assert.Equal(File.ReadAllText(file), File.ReadAllText(copy));
        // The pattern also matches names that go on after .replay, so a leftover temporary file of
        // that form would show up. Sorting removes any dependence on the order in which the file
        // system lists them.
        Assert.Equal(["copy.replay", "saved.replay"], Directory.GetFiles(_work, "*.replay*").Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Replay_StartsFromTheRecordedProgress_NotTheDataFolder()
    {
        // The recorded run starts on stored progress; the replay has no data folder, only the file.
        var dataDir = Path.Combine(_work, "stored");
        var file = Path.Combine(_work, "stored.replay");
        // The block disposes the store before the game opens the same data folder.
        using (var store = new global::Platform.Storage.KeyValueStore(Path.Combine(dataDir, "store.json"), new global::Platform.Diagnostics.Logger()))
        {
            // Any level but 1 would do: the value has to differ from the first level's for the
            // comparison of hashes further down to mean something.
            store.SetInt("LevelIndex", 7);
            store.Save();
        }
        var (code, output, error) = Run("--headless", "--content", _levels.Root, "--data-dir", dataDir, "--level", "1",
            "--seed", "9", "--autoplay", "--frames", "300", "--record", file);
        Assert.True(code == 0, error);

        var replay = Run("--replay", file, "--content", _levels.Root);
        Assert.True(replay.Code == 0, replay.Error);
        Assert.Equal(Hash(output), Hash(replay.Output));

        // A recorded level number the game would not keep (an edited file) is brought into range as the game's
        // store brings it: it replays as the first level does.
        var first = Path.Combine(_work, "first.replay");
        var below = Path.Combine(_work, "below.replay");
        var text = File.ReadAllText(file);
        // The replacement relies on the exact spelling in the file. If it matched nothing, the
        // copy would still hold 7 and the NotEqual check below would fail.
        File.WriteAllText(first, text.Replace("\"LevelIndex\":{\"int\":7}", "\"LevelIndex\":{\"int\":1}"));
        File.WriteAllText(below, text.Replace("\"LevelIndex\":{\"int\":7}", "\"LevelIndex\":{\"int\":-5}"));
        var fromFirst = Run("--replay", first, "--content", _levels.Root);
        var fromBelow = Run("--replay", below, "--content", _levels.Root);
        Assert.True(fromBelow.Code == 0, fromBelow.Error);
        // Shows that the stored level number affects the state hash. Without this, the equality on
        // the next line could hold even if the number were ignored.
        Assert.NotEqual(Hash(output), Hash(fromFirst.Output));
        // -5 is raised to 1, so this replay must end exactly as the one edited to 1 does.
        Assert.Equal(Hash(fromFirst.Output), Hash(fromBelow.Output));
        Assert.Contains($"The 'LevelIndex' -5 given to the store is outside 1 to {int.MaxValue}; it is stored as 1.", fromBelow.Error);
    }

    /// <summary>
    /// Each row holds the arguments and a part of the expected message. The test creates no
    /// x.replay; the clash of options alone has to give the usage error.
    /// </summary>
    public static TheoryData<string[], string> BadReplays => new()
    {
        { ["--replay", "x.replay", "--seed", "3"], "cannot be used with --seed" },
        { ["--replay", "x.replay", "--autoplay"], "cannot be used with --autoplay" },
        { ["--replay", "x.replay", "--record", "y.replay"], "cannot be used with --record" },
    };

    [Theory]
    [MemberData(nameof(BadReplays))]
    public void Replay_IsAUsageError_WithOptionsTheRecordingFixes(string[] args, string expected)
    {
        var (code, _, error) = Run(args);
        // A usage error exits with 2, whereas a replay file that cannot be parsed exits with 1, as
        // the next test checks.
        Assert.Equal(2, code);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Replay_OfABrokenFile_FailsNamingTheLine()
    {
        Directory.CreateDirectory(_work);
        var file = Path.Combine(_work, "broken.replay");
        File.WriteAllLines(file, ["{\"format\":\"runner-replay-2\",\"seed\":1,\"scene\":1}", "{\"t\":"]);
        var (code, _, error) = Run("--replay", file, "--content", _levels.Root);
        Assert.Equal(1, code);
        Assert.Contains("broken.replay:2:", error);
    }
}
