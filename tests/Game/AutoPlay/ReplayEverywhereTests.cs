using System.Text.RegularExpressions;
using Larkspan.Game;
using Tests.Support;
using Xunit;

namespace Tests.Game.AutoPlay;

/// <summary>
/// One long recorded play, replayed in processes of its own: as it was made, on a CPU without the vector instructions
/// the recording machine had, and in cultures that write numbers otherwise. A bug report made on one player's
/// machine must replay on another's.
/// </summary>
public sealed class ReplayEverywhereTests(ReplayEverywhereTests.LongPlay play) : IClassFixture<ReplayEverywhereTests.LongPlay>
{
    // A row of walls across the whole track just after the start: the runner cannot pass it and the level fails.
    private static readonly string WallRow = string.Join(", ", Enumerable.Range(0, 17).Select(i =>
        $$"""{ "template": "templates/gameplay/Wall.template.json", "name": "Blocker{{i}}", "position": [{{(-4 + i * 0.5f).ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 28.5, 6] }"""));

    /// <summary>Levels won in a row, then one the bot always fails and restarts, with volumes in the store (floats,
    /// which a culture would write with a comma).</summary>
    public sealed class LongPlay : IDisposable
    {
        private readonly BotLevels _levels;
        private readonly string _work = Path.Combine(Path.GetTempPath(), "runner-tests", Guid.NewGuid().ToString("N"));

        public LongPlay()
        {
            int won = LongRuns.Pick(quick: 2, full: 5);
            _levels = new BotLevels(levels: won + 1, firstLevelExtra: WallRow, extraLevel: won + 1);
            Frames = LongRuns.Pick(quick: 4000, full: 12000);
            var data = Path.Combine(_work, "long");
            Directory.CreateDirectory(data);
            System.IO.File.WriteAllText(Path.Combine(data, "store.json"),
                """{"version":1,"values":{"MasterVolume":{"float":0.75},"MusicVolume":{"float":0.3}}}""");
            File = Path.Combine(_work, "long.replay");
            Trace = Path.Combine(_work, "long.trace");
            var output = new StringWriter();
            var error = new StringWriter();
            int code = new GameCommandLine(o => GameLauncher.Run(o, output, error)).Invoke(["--headless", "--content", _levels.Root,
                "--data-dir", data, "--level", "1", "--seed", "3", "--autoplay", "--frames", Frames.ToString(), "--record", File,
                "--hash-trace", Trace], output, error);
            Assert.True(code == 0, error.ToString());
            Hash = HashOf(output.ToString());
            var log = System.IO.File.ReadAllText(Path.Combine(data, "logs", "game.log"));
            Assert.True(Regex.Matches(log, "StackCount2: 0").Count >= 1, "the run never failed");
            using var store = new global::Platform.Storage.KeyValueStore(Path.Combine(data, "store.json"), new global::Platform.Diagnostics.Logger());
            Assert.Equal(won + 1, store.GetInt("LevelIndex"));
            Assert.Equal(0.75f, store.GetFloat("MasterVolume"));
        }

        public string Root => _levels.Root;
        public int Frames { get; }
        public string File { get; }
        public string Trace { get; }
        public string Hash { get; }

        public void Dispose()
        {
            _levels.Dispose();
            try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
        }
    }

    private static string HashOf(string output) => Regex.Match(output, "State hash: ([0-9a-f]{16})").Groups[1].Value;

    // The replay in a process of its own with these variables set; null when it matched the recording frame by frame.
    private string? Replay(string variant, Dictionary<string, string?> environment)
    {
        var replay = GameProcess.Run(TimeSpan.FromMinutes(3), environment, "--replay", play.File, "--content", play.Root, "--hash-trace", play.Trace);
        if (replay.ExitCode != 0) return $"{variant}: exit {replay.ExitCode}: {replay.Error}";
        if (!replay.Output.Contains($"all {play.Frames} frames match") || HashOf(replay.Output) != play.Hash)
            return $"{variant}: {replay.Output.Trim()}";
        return null;
    }

    [Fact]
    public void LongPlay_ReplaysToItsHash_InOtherProcesses_AndWithoutTheCpusVectorInstructions()
    {
        // Nothing that differs from process to process (hash seeds, addresses, thread timing) may show, nor a path the
        // runtime takes by the vector instructions it finds: these stand for a CPU without AVX2, or without any.
        var variants = new Dictionary<string, Dictionary<string, string?>>
        {
            ["as recorded"] = new(),
            ["as recorded, again"] = new(),
            ["without hardware intrinsics"] = new() { ["DOTNET_EnableHWIntrinsic"] = "0" },
            ["without AVX2"] = new() { ["DOTNET_EnableAVX2"] = "0" },
        };
        var failures = variants.Select(v => Replay(v.Key, v.Value)).OfType<string>().ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [CultureFact]
    public void LongPlay_ReplaysToItsHash_InGermanAndTurkishCultures()
    {
        // The shipped runtime settings make every culture the invariant one; a player's environment can turn that off.
        var failures = new[] { "de_DE.UTF-8", "tr_TR.UTF-8" }
            .Select(locale => Replay(locale, CultureFactAttribute.Environment(locale))).OfType<string>().ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
