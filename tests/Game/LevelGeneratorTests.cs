using Larkspan.Game;
using Larkspan.Game.LevelGeneration;
using Tests.Support;
using Xunit;

namespace Tests.Game;

/// <summary>The level generator: reproducible, its pieces on the track and passable, and its command's errors.</summary>
public class LevelGeneratorTests
{
    private const float CrowdWidth = 2.8f;   // three friends side by side, with their triggers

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
        Assert.NotEqual(LevelGenerator.Lay(recipe), LevelGenerator.Lay(recipe with { Seed = 10 }));
    }

    [Theory]
    [MemberData(nameof(Recipes))]
    public void Lay_KeepsPiecesOnTheTrackBetweenTheRunnerAndTheFinish_AndLeavesEveryWallRowAWayThrough(LevelRecipe recipe)
    {
        var pieces = LevelGenerator.Lay(recipe);
        Assert.Contains(pieces, p => p.Kind == TrackPieceKind.Friend);
        Assert.InRange(pieces.Count(p => p.Kind == TrackPieceKind.Ball), 0, 14);
        Assert.All(pieces, p =>
        {
            Assert.InRange(p.X - p.Width / 2, -TrackPatterns.HalfWidth - 1e-3f, TrackPatterns.HalfWidth);
            Assert.InRange(p.X + p.Width / 2, -TrackPatterns.HalfWidth, TrackPatterns.HalfWidth + 1e-3f);
            Assert.InRange(p.Z, 12f, recipe.Length - 14f);
        });
        // Every row of wall leaves an opening the whole crowd fits through, where the crowd can steer to.
        foreach (var row in pieces.Where(p => p.Kind == TrackPieceKind.Wall).GroupBy(p => p.Z))
        {
            var blocked = row.Select(p => (From: p.X - p.Width / 2, To: p.X + p.Width / 2)).OrderBy(s => s.From).ToList();
            float widest = 0f, at = -TrackPatterns.HalfWidth;
            foreach (var (from, to) in blocked)
            {
                widest = MathF.Max(widest, Opening(at, from));
                at = MathF.Max(at, to);
            }
            widest = MathF.Max(widest, Opening(at, TrackPatterns.HalfWidth));
            Assert.True(widest >= CrowdWidth, $"the wall row at z {row.Key} leaves {widest:0.00} to pass, under {CrowdWidth}");
        }
    }

    // The part of an opening the crowd's middle can reach.
    private static float Opening(float from, float to) =>
        MathF.Max(0f, MathF.Min(to, TrackPatterns.Reach + CrowdWidth / 2) - MathF.Max(from, -TrackPatterns.Reach - CrowdWidth / 2));

    [Theory]
    [InlineData(0f, 400f)]
    [InlineData(10f, 50f)]
    public void Lay_RefusesARecipeWithoutSpeedOrRoom(float speed, float length) =>
        Assert.Contains("a level needs a speed above 0", Assert.Throws<ArgumentException>(() => LevelGenerator.Lay(new LevelRecipe(1, speed, length, "Meadow", 0.5f))).Message);

    [Fact]
    public void ForLevel_RisesAlongTheCurve_EasingOffOnEveryFifthLevel_AndKeepsItsTopPastTheEnd()
    {
        var curve = Enumerable.Range(7, 30).Select(n => LevelRecipe.ForLevel(n)).ToList();
        for (int i = 1; i < curve.Count; i++)
        {
            Assert.True(curve[i].Speed >= curve[i - 1].Speed && curve[i].Length >= curve[i - 1].Length, $"level {i + 7} is slower or shorter than the one before");
            Assert.True(curve[i].Difficulty > curve[i - 1].Difficulty - 0.12f, $"level {i + 7} drops too far below the one before");
        }
        Assert.True(curve[^1].Difficulty > curve[0].Difficulty + 0.4f);
        Assert.Equal(curve[^1] with { Seed = 38 }, LevelRecipe.ForLevel(38) with { Palette = curve[^1].Palette });
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelRecipe.ForLevel(0));
    }

    [Fact]
    public void Command_WritesTheLevelsAndPutsThemInTheBuildList_AndNamesWhatIsWrong()
    {
        using var content = new TestContent();
        content.With("project.json", """{ "name": "Gen", "buildList": ["scenes/Start.scene.json", "scenes/level1.scene.json"] }""");
        var output = new StringWriter();
        var error = new StringWriter();
        int Run(string range) => LevelGenerationCommand.Run(range, content.Root, output, error);

        Assert.Equal(0, Run("2-3"));
        Assert.Contains("\"scenes/level3.scene.json\"", File.ReadAllText(Path.Combine(content.Root, "project.json")));
        Assert.Equal(LevelGenerator.Write(LevelRecipe.ForLevel(2)), File.ReadAllText(Path.Combine(content.Root, "scenes", "level2.scene.json")));

        (string Range, int Code, string Message)[] bad =
        [
            ("3-2", 2, "expects FROM-TO"),
            ("x", 2, "expects FROM-TO"),
            ("0-4", 2, "expects FROM-TO"),
            ("9-12", 1, "generated levels must follow on from it (FROM at most 4)"),
        ];
        foreach (var (range, code, message) in bad)
        {
            Assert.Equal(code, Run(range));
            Assert.Contains(message, error.ToString());
        }
        File.WriteAllText(Path.Combine(content.Root, "project.json"), "{ \"buildList\": 3 }");
        Assert.Equal(1, Run("2-3"));
        Assert.Contains("has no \"buildList\" of scene paths", error.ToString());
    }
}
