/*
 * Drives level generation from three sides. Recipes go straight into LevelGenerator.Lay, whose
 * pieces are measured; into LevelGenerator.Write, whose text serves as the expected file; and
 * through LevelGenerationCommand or the whole command line, where exit code, error text and the
 * files on disk are checked. The static data methods feed the theories by name. Tests that write
 * files do so in a disposable TestContent, while the folder at Shipped is read as source and
 * yardstick. Level numbers, scene file names and build-list positions share one numbering: the
 * start scene stands at 0, so level n is entry n, and several expected messages rest on that.
 */
using Larkspan.Game;
using Larkspan.Game.LevelGeneration;
using Platform.Data;
using Tests.Support;
using Xunit;

namespace Tests.Game;

/// <summary>The level generator: reproducible, its pieces on the track and passable, and its command's errors.</summary>
public class LevelGeneratorTests
{
    /// <summary>
    /// Used in two ways that must agree: as the least opening a wall row may leave, and, halved to
    /// 1.4, as the distance the crowd's side lies beyond its middle when Opening works out what can
    /// be reached.
    /// </summary>
    private const float CrowdWidth = 2.8f;   // three friends side by side, with their triggers

    /// <summary>
    /// The arguments are seed, speed, length, palette and difficulty. The rows take in both ends of
    /// the difficulty range used here, 0 and 1, and a short track: at length 120 the pieces may
    /// stand just between z 12 and z 106.
    /// </summary>
    public static TheoryData<LevelRecipe> Recipes() => new()
    {
        new LevelRecipe(1, 10f, 360f, "Meadow", 0f),
        new LevelRecipe(2, 11f, 460f, "Frost", 0.5f),
        new LevelRecipe(3, 13f, 620f, "Ember", 1f),
        new LevelRecipe(4, 7f, 120f, "Night", 0.8f),
    };

    [Fact]
    public void Write_MakesTheSameFileFromTheSameRecipe_AndAnotherTrackFromAnotherSeed()
    {
        var recipe = new LevelRecipe(9, 11f, 440f, "Dunes", 0.6f);
        Assert.Equal(LevelGenerator.Write(recipe), LevelGenerator.Write(recipe));
        // Compares the laid pieces and not the written text, so a difference elsewhere in the file
        // would not be enough to pass. The two recipes differ in the seed alone.
        Assert.NotEqual(LevelGenerator.Lay(recipe), LevelGenerator.Lay(recipe with { Seed = 10 }));
    }

    [Theory]
    [MemberData(nameof(Recipes))]
    public void Lay_KeepsPiecesOnTheTrackBetweenTheRunnerAndTheFinish_AndLeavesEveryWallRowAWayThrough(LevelRecipe recipe)
    {
        var pieces = LevelGenerator.Lay(recipe);
        Assert.Contains(pieces, p => p.Kind == TrackObjectKinds.Friend);
        // No ball at all is accepted, unlike friends, of which the line above asks for at least
        // one.
        Assert.InRange(pieces.Count(p => p.Kind == TrackObjectKinds.Ball), 0, 14);
        Assert.All(pieces, p =>
        {
            // X is a piece's centre, so half the width is taken off for its left edge and added
            // for its right. The 1e-3 on the outer bound lets a piece that touches the track's
            // edge pass despite float rounding.
            Assert.InRange(p.X - p.Width / 2, -TrackPatterns.HalfWidth - 1e-3f, TrackPatterns.HalfWidth);
            Assert.InRange(p.X + p.Width / 2, -TrackPatterns.HalfWidth, TrackPatterns.HalfWidth + 1e-3f);
            Assert.InRange(p.Z, 12f, recipe.Length - 14f);
        });
        // Every row of wall leaves an opening the whole crowd fits through, where the crowd can steer to.
        foreach (var row in pieces.Where(p => p.Kind == TrackObjectKinds.Wall).GroupBy(p => p.Z))
        {
            // Turns the row into intervals sorted by left edge, which the sweep below depends on.
            // Rows are grouped by exactly equal z, so walls a hair apart in z are judged as
            // separate rows.
            var blocked = row.Select(p => (From: p.X - p.Width / 2, To: p.X + p.Width / 2)).OrderBy(s => s.From).ToList();
            // Here at is the right end of what the sweep has covered so far. It starts at the
            // track's left edge, so the space before the first wall counts as an opening too.
            float widest = 0f, at = -TrackPatterns.HalfWidth;
            foreach (var (from, to) in blocked)
            {
                // Opening first cuts the space to what the crowd can cover, Reach plus 1.4 to
                // either side, so a wide space at the far edge counts for its reachable part
                // alone. Where walls touch or overlap, the start is not left of the end and the
                // result is 0.
                widest = MathF.Max(widest, Opening(at, from));
                // Max keeps the sweep from stepping back when a wall lies inside an earlier one:
                // after -1 to 2, a wall from 0 to 1 leaves at on 2. Assigning the right edge
                // directly would report an opening from 1 that is in fact blocked.
                at = MathF.Max(at, to);
            }
            // The loop measures the space in front of each wall, so the one between the last wall
            // and the right edge is still to be counted.
            widest = MathF.Max(widest, Opening(at, TrackPatterns.HalfWidth));
            Assert.True(widest >= CrowdWidth, $"the wall row at z {row.Key} leaves {widest:0.00} to pass, under {CrowdWidth}");
        }
    }

    // The part of an opening the crowd's middle can reach.
    private static float Opening(float from, float to) =>
        MathF.Max(0f, MathF.Min(to, TrackPatterns.Reach + CrowdWidth / 2) - MathF.Max(from, -TrackPatterns.Reach - CrowdWidth / 2));

    // A gap's bridge is seen, and lined up with, before the crowd is on it: no wall row or sliding wall stands in the
    // run-up before one, where it would hide the bridge and let the crowd out of its opening too late to steer there.
    [Theory]
    [InlineData("corridor,bridge", 1f)]
    [InlineData("gate,bridge", 0.6f)]
    [InlineData("sliding-wall,bridge", 1f)]
    [InlineData("", 0.9f)]
    public void Lay_LeavesTheRunUpToABridgeClearOfWallsAndSliders(string patterns, float difficulty)
    {
        // Single throws unless exactly one pattern has the gap kind, so a second bridge pattern
        // would stop this test here until it says whose RunUp applies.
        var pattern = TrackObjectKinds.Patterns.Single(p => p.Kind == TrackObjectKinds.Gap);
        // A layout depends on its seed, so one track could miss a bad placement by luck. Each of
        // the four cases tries forty.
        for (int seed = 1; seed <= 40; seed++)
        {
            var recipe = new LevelRecipe(seed, 12.5f, 600f, "Night", difficulty);
            // An empty list keeps the Patterns a new recipe comes with. Splitting it would instead
            // pass on one blank name.
            if (patterns.Length > 0) recipe = recipe with { Patterns = TrackPatternSet.Of(patterns.Split(',')) };
            var pieces = LevelGenerator.Lay(recipe);
            foreach (var gap in pieces.Where(p => p.Kind == TrackObjectKinds.Gap))
            {
                // The window is open at its far end and closed at the gap: with a run-up of 10 and
                // a gap at z 100, a wall at 90 is allowed, while one at 90.5 or at 100 is not. The
                // 1e-3 spares a piece standing exactly at the far end from rounding. The cast to a
                // nullable makes an empty search come out as null.
                var screen = pieces.Where(p => p.Kind.Screens && p.Z <= gap.Z && p.Z > gap.Z - pattern.RunUp + 1e-3f).Select(p => (TrackPiece?)p).FirstOrDefault();
                Assert.True(screen is null, $"seed {seed}: a {screen?.Kind} at z {screen?.Z:0.0} stands {gap.Z - screen?.Z:0.0} before the bridge at {gap.Z:0.0}");
            }
        }
    }

    /// <summary>
    /// Each row breaks one condition and keeps the other in order: speed 0 on a long track, then a
    /// length of 50 at a good speed. Both must lead to the same message.
    /// </summary>
    [Theory]
    [InlineData(0f, 400f)]
    [InlineData(10f, 50f)]
    public void Lay_RefusesARecipeWithoutSpeedOrRoom(float speed, float length) =>
        Assert.Contains("a level needs a speed above 0", Assert.Throws<ArgumentException>(() => LevelGenerator.Lay(new LevelRecipe(1, speed, length, "Meadow", 0.5f))).Message);

    [Fact]
    public void ForLevel_RisesAlongTheCurve_EasingOffOnEveryFifthLevel_AndKeepsItsTopPastTheEnd()
    {
        // Range takes a start and a count, so this is levels 7 to 36, and curve[i] is level i + 7.
        var curve = Enumerable.Range(7, 30).Select(n => LevelRecipe.ForLevel(n)).ToList();
        for (int i = 1; i < curve.Count; i++)
        {
            Assert.True(curve[i].Speed >= curve[i - 1].Speed && curve[i].Length >= curve[i - 1].Length, $"level {i + 7} is slower or shorter than the one before");
            // Difficulty, unlike speed and length, may dip from one level to the next, but by less
            // than 0.12. The check after the loop makes sure that the dips do not eat up the
            // climb: level 36 must lie more than 0.4 above level 7.
            Assert.True(curve[i].Difficulty > curve[i - 1].Difficulty - 0.12f, $"level {i + 7} drops too far below the one before");
        }
        Assert.True(curve[^1].Difficulty > curve[0].Difficulty + 0.4f);
        // Level 38 must equal level 36 in all but two fields. The seed is set to 38 because it
        // follows the level number, and the palette is copied across to take it out of the
        // comparison.
        Assert.Equal(curve[^1] with { Seed = 38 }, LevelRecipe.ForLevel(38) with { Palette = curve[^1].Palette });
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelRecipe.ForLevel(0));
    }

    /// <summary>
    /// Read by the tests but not written to: it is the yardstick for the byte comparisons, so a
    /// test that changed it would spoil the others.
    /// </summary>
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "assets");

    // The shipped generated levels are data made by a command: writing them again from the level table, into a copy of
    // the content, gives every file and the build list byte for byte.
    [Fact]
    public void Range_WritesTheShippedLevelsAgainFromTheLevelTable_ByteForByte()
    {
        using var content = TestContent.CopyOf(Shipped);
        var table = LevelTable.Read(new ContentFolder(Shipped));
        Assert.NotEmpty(table.Rows);
        // Relies on Rows giving its keys in ascending order, since these two become the bounds of
        // the range that is deleted and written again.
        int first = table.Rows.Keys.First(), last = table.Rows.Keys.Last();
        // Without this the copied files would still be there, and a command that wrote nothing
        // would pass the comparison at the end.
        for (int n = first; n <= last; n++) File.Delete(Path.Combine(content.Root, "scenes", $"level{n}.scene.json"));
        var error = new StringWriter();

        Assert.Equal(0, LevelGenerationCommand.WriteRange(first, last, content.Root, new StringWriter(), error));

        Assert.Equal("", error.ToString());
        // project.json was not deleted, so its comparison shows that going over levels already
        // listed leaves the build list neither longer nor laid out differently.
        foreach (var file in new[] { "project.json" }.Concat(Enumerable.Range(first, last - first + 1).Select(n => $"scenes/level{n}.scene.json")))
            Assert.True(File.ReadAllBytes(Path.Combine(Shipped, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(content.Root, file))), $"{file} is not what the table writes");
    }

    // The fitting writes the table back from what it read: every field a row holds, the kind a level teaches too,
    // must come back as it stood.
    [Fact]
    public void Table_WritesTheShippedTableBackAsItStands_TheLevelsThatTeachWithIt()
    {
        var text = File.ReadAllText(Path.Combine(Shipped, LevelTable.FileName));
        var table = LevelTable.Parse(text, LevelTable.FileName);

        // Guards the comparison below: if no row taught a kind, the text could come back equal
        // even though Text dropped that field.
        Assert.NotEmpty(table.Teaches);
        Assert.Equal(text, table.Text());
    }

    [Fact]
    public void Range_WritesTheLevelsAndPutsThemInTheBuildList_FollowingTheCurveWithoutATable()
    {
        using var content = new TestContent();
        content.With("project.json", """{ "name": "Gen", "buildList": ["scenes/Start.scene.json", "scenes/level1.scene.json"] }""");
        content.With("palettes/Meadow.asset.json", "{}");
        var error = new StringWriter();

        Assert.Equal(0, LevelGenerationCommand.WriteRange(1, 2, content.Root, new StringWriter(), error));
        // The list began with the start scene and level 1, so this entry can have come from the
        // command alone.
        Assert.Contains("\"scenes/level2.scene.json\"", File.ReadAllText(Path.Combine(content.Root, "project.json")));
        // The content was given no generated-levels.json, so the expected file comes from
        // ForLevel(2) directly.
        Assert.Equal(LevelGenerator.Write(LevelRecipe.ForLevel(2)), File.ReadAllText(Path.Combine(content.Root, "scenes", "level2.scene.json")));
        // Its own files it writes again.
        Assert.Equal(0, LevelGenerationCommand.WriteRange(2, 3, content.Root, new StringWriter(), error));
        // Both runs share this writer, so one check covers the two.
        Assert.Equal("", error.ToString());
    }

    // Each case damages a copy of the shipped content; the command must refuse, name the file, and leave every file as it was.
    public static TheoryData<string, int, int, string> Refusals() => new()
    {
        { "", 3, 8, "level 3 is hand-made: generated-levels.json generates levels 7 on, so 'scenes/level3.scene.json' is not written over" },
        { "", 1, 1, "level 1 is hand-made" },
        { "scenes/level37.scene.json=" + """{"objects": []}""", 36, 37, "'scenes/level37.scene.json' was not written by the level generator" },
        { "scenes/level37.scene.json=not json", 37, 37, "'scenes/level37.scene.json' was not written by the level generator" },
        { "project.json+scenes/mine.scene.json", 37, 37, "build-list scene 37 is 'scenes/mine.scene.json', which was not written by the level generator" },
        { "link scenes/level37.scene.json", 37, 37, "'scenes/level37.scene.json' is a link that leads out of the content folder" },
        { "generated-levels.json=" + """{"levels": [{"level": 7}]}""", 7, 7, "generated-levels.json:1:" },
        { "generated-levels.json=" + "{\"levels\":[", 7, 7, "generated-levels.json:1:11: the file ends before the table is closed" },
        { "generated-levels.json=" + "[]", 7, 7, "generated-levels.json:1:1: expected the table (an object with a \"levels\" list) at its start, but '[' stands there" },
        { "generated-levels.json=" + "  ", 7, 7, "generated-levels.json:1:1: the file is empty" },
        { "generated-levels.json=" + "{\"levels\": [] }}", 7, 7, "more follows the table's closing brace" },
        { "generated-levels.json=" + "{\"levels\": [\n" + """{"level": 7, "seed": 1, "speed": 99, "length": 360, "difficulty": 0.5, "palette": "Meadow", "friends": 1, "enemies": 1, "walls": 1, "balls": 1, "patterns": ["gate"]}]}""", 7, 7, "generated-levels.json:2:1: level 7: speed 99 is not between 4 and 30" },
        { "generated-levels.json=" + """{"levels": [{"level": 7, "seed": 1, "speed": 10, "length": 360, "difficulty": 0.5, "palette": "Meadow", "friends": 1, "enemies": 1, "walls": 1, "balls": 1, "patterns": ["maze"]}]}""", 7, 7, "unknown pattern 'maze'" },
        { "generated-levels.json=" + """{"levels": [{"level": 7, "seed": 1, "speed": 10, "length": 360, "difficulty": 0.5, "palette": "Lava", "friends": 1, "enemies": 1, "walls": 1, "balls": 1, "patterns": ["gate"]}]}""", 7, 7, "level 7: the content has no palette 'Lava' (palettes/Lava.asset.json); it has Blossom, Dunes" },
        { "generated-levels.json=" + """{"levels": [{"level": 7, "teaches": "walls", "seed": 1, "speed": 10, "length": 360, "difficulty": 0.5, "palette": "Meadow", "friends": 1, "enemies": 1, "walls": 1, "balls": 1, "patterns": ["gate"]}]}""", 7, 7,
            "level 7: \"teaches\" must name a kind by its option (cages, gates, enemy-crowds, pads" },
        { "", 36, 38, "" },
    };

    /// <summary>
    /// The damage string says how to spoil the copy: "link PATH" puts a symbolic link at PATH,
    /// "project.json+SCENE" adds a scene to the build list, "PATH=TEXT" replaces or creates a file,
    /// and an empty string changes nothing. An empty message marks the case that must succeed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void Range_RefusesToWriteOverWhatTheGeneratorDidNotWrite_AndLeavesTheFolderAsItWas(string damage, int first, int last, string message)
    {
        using var content = TestContent.CopyOf(Shipped);
        using var outside = new TestContent();
        if (damage.StartsWith("link ", StringComparison.Ordinal))
        {
            outside.With("elsewhere.scene.json", "{}");
            // The index 5 skips "link ". Creating the link throws if the path already exists, so
            // the case must name a level that the shipped content does not have.
            File.CreateSymbolicLink(Path.Combine(content.Root, damage[5..]), Path.Combine(outside.Root, "elsewhere.scene.json"));
        }
        else if (damage.StartsWith("project.json+", StringComparison.Ordinal))
        {
            var scene = damage["project.json+".Length..];
            // The extra scene gets the text of hand-made level 1, so it is a real scene that the
            // generator did not write, and the refusal cannot come from a missing file.
            content.With(scene, File.ReadAllText(Path.Combine(Shipped, "scenes", "level1.scene.json")));
            var project = Path.Combine(content.Root, "project.json");
            // Puts the scene straight after level 36, at position 37, where level 37 would belong;
            // hence "build-list scene 37" in the message. Replace changes nothing if level 36 is
            // not in the list in just this form, so the case depends on where the shipped list
            // ends.
            File.WriteAllText(project, File.ReadAllText(project).Replace("\"scenes/level36.scene.json\"", $"\"scenes/level36.scene.json\",\n    \"{scene}\""));
        }
        else if (damage.Length > 0)
        {
            // Splits at the first equals sign, so the text after it may hold more of them, but the
            // path may not.
            int at = damage.IndexOf('=');
            content.With(damage[..at], damage[(at + 1)..]);
        }
        // Taken after the damage is done, so that the comparison at the end shows what the command
        // changed and not what the test did.
        var before = Snapshot(content.Root);
        var error = new StringWriter();

        int code = LevelGenerationCommand.WriteRange(first, last, content.Root, new StringWriter(), error);

        // Rewriting level 36 and adding 37 and 38 to an undamaged copy must work. Otherwise the
        // cases for level 37 could be refused merely for lying past the end, whatever the damage.
        if (message.Length == 0)
        {
            // The control: the shipped copy takes levels past its end.
            Assert.Equal(0, code);
            return;
        }
        Assert.Equal(1, code);
        Assert.Contains(message, error.ToString());
        // Compares paths as well as contents, so a file added or removed by a refused command
        // fails here just as a changed one does.
        Assert.Equal(before, Snapshot(content.Root));
        // Looks at the link's target by its own path, to show that nothing was written through the
        // link.
        if (damage.StartsWith("link ", StringComparison.Ordinal)) Assert.Equal("{}", File.ReadAllText(Path.Combine(outside.Root, "elsewhere.scene.json")));
    }

    /// <summary>
    /// Keys are relative to the root and values are the file texts. Directories are not listed, so
    /// an empty one left behind would go unseen.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(root, f), f => File.ReadAllText(f));

    [Fact]
    public void Range_NeedsABuildListItCanFollowOn()
    {
        using var content = new TestContent();
        content.With("project.json", """{ "name": "Gen", "buildList": ["scenes/Start.scene.json", "scenes/level1.scene.json"] }""");
        var error = new StringWriter();
        // The list holds positions 0 and 1, so 2 is the first free one. Starting at 9 would leave
        // 2 to 8 without a scene.
        Assert.Equal(1, LevelGenerationCommand.WriteRange(9, 12, content.Root, new StringWriter(), error));
        Assert.Contains("generated levels must follow on from it (FROM at most 2)", error.ToString());
        // The range used next, 1 to 1, would follow on from the earlier list, so the refusal has
        // to come from buildList being a number.
        File.WriteAllText(Path.Combine(content.Root, "project.json"), "{ \"buildList\": 3 }");
        Assert.Equal(1, LevelGenerationCommand.WriteRange(1, 1, content.Root, new StringWriter(), error));
        Assert.Contains("has no \"buildList\" of scene paths", error.ToString());
    }

    // The densities and the pattern choice change what is laid, each in its own direction.
    public static TheoryData<string, Func<LevelRecipe, LevelRecipe>, TrackObjectKind, int> Densities() => new()
    {
        { "no friends", r => r.WithDensity(TrackObjectKinds.Friend, 0f), TrackObjectKinds.Friend, 0 },
        { "no enemies", r => r.WithDensity(TrackObjectKinds.Enemy, 0f), TrackObjectKinds.Enemy, 0 },
        { "no walls", r => r.WithDensity(TrackObjectKinds.Wall, 0f), TrackObjectKinds.Wall, 0 },
        { "no balls", r => r.WithDensity(TrackObjectKinds.Ball, 0f), TrackObjectKinds.Ball, 0 },
        { "more friends", r => r.WithDensity(TrackObjectKinds.Friend, 2.5f), TrackObjectKinds.Friend, 1 },
        { "more enemies", r => r.WithDensity(TrackObjectKinds.Enemy, 2.5f), TrackObjectKinds.Enemy, 1 },
        { "more walls", r => r.WithDensity(TrackObjectKinds.Wall, 2.5f), TrackObjectKinds.Wall, 1 },
        { "fewer friends", r => r.WithDensity(TrackObjectKinds.Friend, 0.4f), TrackObjectKinds.Friend, -1 },
        { "fewer balls", r => r.WithDensity(TrackObjectKinds.Ball, 0.3f), TrackObjectKinds.Ball, -1 },
        { "only ball trails", r => r with { Patterns = TrackPatternSet.Of("ball-trail") }, TrackObjectKinds.Wall, 0 },
        { "no enemy patterns", r => r with { Patterns = TrackPatternSet.Of("friend-line", "corridor") }, TrackObjectKinds.Enemy, 0 },
        { "only risk clusters", r => r with { Patterns = TrackPatternSet.Of("risk-cluster") }, TrackObjectKinds.Wall, 0 },
    };

    /// <param name="direction">0: none of the kind at all; 1: more than the curve's level; -1: fewer but some.</param>
    [Theory]
    [MemberData(nameof(Densities))]
    public void Lay_PlacesWhatTheDensitiesAndPatternsAskFor(string _, Func<LevelRecipe, LevelRecipe> change, TrackObjectKind kind, int direction)
    {
        // The yardstick for the cases that ask for more or fewer. For "fewer but some" this level
        // must hold at least two of the kind, since the allowed range runs from 1 to one below its
        // count: with 10 friends, 1 to 9.
        var curve = LevelRecipe.ForLevel(20);
        var changed = change(curve);
        // Lays the track afresh at each call, which is sound because the same recipe gives the
        // same pieces.
        int Count(LevelRecipe r) => LevelGenerator.Lay(r).Count(p => p.Kind == kind);
        if (direction == 0) Assert.Equal(0, Count(changed));
        else if (direction > 0) Assert.True(Count(changed) > Count(curve), $"{Count(changed)} {kind}s, not more than the curve's {Count(curve)}");
        else Assert.InRange(Count(changed), 1, Count(curve) - 1);
        // The changed recipe must also count as valid, so densities of 0 and 2.5 and a single
        // pattern are settings a user may ask for.
        Assert.Null(changed.Problem());
        // Whatever is asked, the track still holds something and stays on the track.
        Assert.NotEmpty(LevelGenerator.Lay(changed));
    }

    [Fact]
    public void One_WritesTheSameFileFromTheSameArguments_AndOnlyOverItsOwnFiles()
    {
        using var content = TestContent.CopyOf(Shipped);
        string[] args = ["--generate-level", "scenes/mine.scene.json", "--content", content.Root, "--seed", "42", "--speed", "12.5", "--length", "500", "--difficulty", "0.8",
            "--palette", "Night", "--friends", "1.5", "--enemies", "0.5", "--walls", "2", "--balls", "0", "--patterns", "gate,corridor,friend-line"];
        var output = new StringWriter();
        var error = new StringWriter();
        // Goes through option parsing and the launcher, so the test covers how the options become
        // a recipe. The runs share one error writer, whose text builds up from call to call.
        int Run(params string[] a) => new GameCommandLine(o => GameLauncher.Run(o, output, error)).Invoke(a, output, error);
        var file = Path.Combine(content.Root, "scenes", "mine.scene.json");

        Assert.Equal(0, Run(args));
        var first = File.ReadAllBytes(file);
        Assert.Equal(0, Run(args));
        Assert.Equal(first, File.ReadAllBytes(file));
        // The recipe the options above should amount to, built by hand. An option that was ignored
        // or given to the wrong kind would make the file differ from it.
        var recipe = (new LevelRecipe(42, 12.5f, 500f, "Night", 0.8f) { Patterns = TrackPatternSet.Of("gate", "corridor", "friend-line") })
            .WithDensity(TrackObjectKinds.Friend, 1.5f).WithDensity(TrackObjectKinds.Enemy, 0.5f).WithDensity(TrackObjectKinds.Wall, 2f).WithDensity(TrackObjectKinds.Ball, 0f);
        Assert.Equal(LevelGenerator.Write(recipe), File.ReadAllText(file));
        // Compares whole arguments, so just the seed's value is swapped, and a changed file can be
        // put down to the seed.
        Assert.Equal(0, Run([.. args.Select(a => a == "42" ? "43" : a)]));
        Assert.NotEqual(first, File.ReadAllBytes(file));
        // Left out, the settings follow the curve at the difficulty.
        Assert.Equal(0, Run("--generate-level", "scenes/mine.scene.json", "--content", content.Root, "--seed", "5", "--difficulty", "0.95"));
        // With the other options left out, the last level of the curve supplies speed, length,
        // palette and densities, and the given seed and difficulty replace its own.
        Assert.Equal(LevelGenerator.Write(LevelRecipe.ForLevel(LevelRecipe.CurveLast) with { Seed = 5, Difficulty = 0.95f }), File.ReadAllText(file));
        // Has to come before the refusals below, which write to the same error writer.
        Assert.Equal("", error.ToString());

        // A hand-made level is never written over; nor is anything outside the content folder.
        var handMade = File.ReadAllText(Path.Combine(content.Root, "scenes", "level2.scene.json"));
        // A target that may not be written over gives exit code 1, while the bad palette and the
        // path leading outside, further down, give 2.
        Assert.Equal(1, Run("--generate-level", "scenes/level2.scene.json", "--content", content.Root, "--seed", "1"));
        Assert.Contains("'scenes/level2.scene.json' was not written by the level generator", error.ToString());
        Assert.Equal(handMade, File.ReadAllText(Path.Combine(content.Root, "scenes", "level2.scene.json")));
        Assert.Equal(2, Run("--generate-level", "scenes/mine.scene.json", "--content", content.Root, "--seed", "1", "--palette", "Lava"));
        Assert.Contains("--palette: the content has no palette 'Lava'", error.ToString());
        using var outside = new TestContent();
        // The path out/mine.scene.json looks as if it lies within the content folder and leaves it
        // through this directory link, so comparing path text alone would not catch it.
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "out"), outside.Root);
        Assert.Equal(2, Run("--generate-level", "out/mine.scene.json", "--content", content.Root, "--seed", "1"));
        Assert.Contains("leads out of the content folder", error.ToString());
        Assert.Empty(Directory.GetFiles(outside.Root));
    }
}
