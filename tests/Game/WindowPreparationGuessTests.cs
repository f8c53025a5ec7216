using Larkspan.Game;
using Xunit;

namespace Tests.Game;

/// <summary>What the game begins for its window before the command line is read, and when it does not.</summary>
public class WindowPreparationGuessTests
{
    public static TheoryData<string[], bool> Starts => new()
    {
        { [], true },
        { ["--frames", "1", "--seed", "4"], true },
        { ["--level", "3", "--autoplay"], true },
        { ["--headless"], false },
        { ["--frames", "10", "--headless"], false },
        { ["--validate", "--content", "x"], false },
        { ["--replay", "bug.replay"], false },
        { ["--replay=bug.replay"], false },
        { ["--generate-levels", "7-9"], false },
        { ["--analytics-report"], false },
        { ["--help"], false },
        { ["-h"], false },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void WindowWork_BeginsEarly_OnlyForAStartThatOpensTheWindow(string[] args, bool begun)
    {
        Assert.Equal(begun, GameLauncher.PrepareWindow(args) is not null);
    }
}
