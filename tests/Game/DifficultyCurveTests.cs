using Larkspan.Game.LevelGeneration;
using Xunit;

namespace Tests.Game;

/// <summary>The rules a measured difficulty curve is held to, and the target the generated levels are fitted to.</summary>
public class DifficultyCurveTests
{
    // Win rates in percent, level 1 first; the level whose notes are checked; what they must say (empty: nothing).
    public static TheoryData<int[], int, string[]> Curves() => new()
    {
        { [100, 100, 100, 100, 94, 90], 4, [] },                                 // the teaching levels may be always won
        { [100, 100, 100, 100, 100, 90], 5, ["always won"] },                    // past them, not
        { [100, 98, 0, 90], 3, ["never won", "much harder than the next (90 points)"] }, // never won, even while teaching
        { [90, 80, 93, 85], 2, ["much harder than the next (13 points)"] },       // a rise past the limit...
        { [90, 80, 92, 85], 2, [] },                                              // ...and at it
        { [95, 79, 75], 1, ["falls steeply to the next (16 points)"] },          // a fall past the limit...
        { [95, 80, 75], 1, [] },                                                  // ...and at it
        { [95, 90, 85], 3, [] },                                                  // the last level has no next to compare with
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Problems_NoteJumpsBothWays_AndAlwaysOrNeverWonLevelsPastTheTeachingOnes(int[] percent, int level, string[] expected)
    {
        var notes = DifficultyCurve.Problems(percent.Select(p => p / 100.0).ToArray(), percent.Select(_ => true).ToArray());
        Assert.Equal(expected, notes[level - 1]);
    }

    // A later level that teaches a new kind (here level 6) may be always won and stand above the curve; the levels
    // either side of it are held to each other, and it may still not be harder than its neighbours.
    public static TheoryData<int[], int, string[]> TeachingCurves() => new()
    {
        { [100, 100, 100, 100, 90, 100, 88], 6, [] },                                          // always won, above both neighbours
        { [100, 100, 100, 100, 86, 100, 84], 5, [] },                                          // a rise of 14 into it is allowed
        { [100, 100, 100, 100, 95, 100, 79], 5, ["falls steeply to level 7 (16 points)"] },     // its neighbours are held to each other
        { [100, 100, 100, 100, 80, 100, 93], 5, ["much harder than level 7 (13 points)"] },
        { [100, 100, 100, 100, 95, 60, 90], 6, ["much harder than the next (30 points)"] },     // harder than the next: still a fault
        { [100, 100, 100, 100, 95, 60, 90], 5, ["falls steeply to the next (35 points)"] },     // and falling into it
    };

    [Theory]
    [MemberData(nameof(TeachingCurves))]
    public void Problems_LetALaterTeachingLevelBeEasy_HoldingItsNeighboursToEachOther(int[] percent, int level, string[] expected)
    {
        var notes = DifficultyCurve.Problems(percent.Select(p => p / 100.0).ToArray(), percent.Select(_ => true).ToArray(), [6]);
        Assert.Equal(expected, notes[level - 1]);
    }

    [Fact]
    public void Problems_NoteALevelTheBotDoesNotWin_AndRefuseMismatchedInput()
    {
        var notes = DifficultyCurve.Problems([0.9, 0.85], [true, false]);
        Assert.Empty(notes[0]);
        Assert.Equal(["the bot does not win it"], notes[1]);
        Assert.Throws<ArgumentException>(() => DifficultyCurve.Problems([0.9, 0.85], [true]));
    }

    [Fact]
    public void Target_FallsFromTheFirstGeneratedLevelToTheLast_WithBreathersTheRulesAllow()
    {
        var levels = Enumerable.Range(LevelRecipe.CurveFirst, LevelRecipe.CurveLast - LevelRecipe.CurveFirst + 1).ToArray();
        var target = levels.Select(DifficultyCurve.Target).ToArray();
        Assert.Equal(DifficultyCurve.EasiestWin, target[0], 6);
        Assert.Equal(DifficultyCurve.HardestWin, target[^1], 6);
        Assert.Contains(levels, n => DifficultyCurve.Target(n) > DifficultyCurve.Target(n - 1));
        Assert.All(DifficultyCurve.Problems(target, target.Select(_ => true).ToArray()), Assert.Empty);
    }
}
