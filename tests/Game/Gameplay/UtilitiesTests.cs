/*
 * Checks that whole turns bring an angle into the range above -180 up to and including 180: 190
 * becomes -170, and -180 becomes 180.
 */
using Larkspan.Game;
using Xunit;

namespace Tests.Game.Gameplay;

public sealed class UtilitiesTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(180f, 180f)]
    [InlineData(190f, -170f)]
    [InlineData(-190f, 170f)]
    [InlineData(540f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(359f, -1f)]
    [InlineData(-720f, 0f)]
    public void NormalizeAngleDegrees_LandsInTheHalfOpenTurn(float raw, float expected) =>
        Assert.Equal(expected, Utilities.NormalizeAngleDegrees(raw), 3);
}
