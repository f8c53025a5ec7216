/*
 * Checks how the meter turns an angle into a zone, and how that zone then scales the number of
 * friends that count. Zones travel as names, so the inline data stays readable in the test list.
 */
using Larkspan.Game;
using Xunit;

namespace Tests.Game.Gameplay;

public sealed class PowerMeterTests
{
    /// <summary>
    /// The blue bands are fixed at 12 to 35 and its mirror, and each test picks the green band: -12
    /// to 12 just meets them, -20 to 20 overlaps them.
    /// </summary>
    private static PowerMeter Meter(float greenMin, float greenMax) => new()
    {
        minWinHeightGreen = greenMin, maxWinHeightGreen = greenMax,
        minWinHeightBlue = 12, maxWinHeightBlue = 35,
        minWinHeightBlue2 = -35, maxWinHeightBlue2 = -12,
    };

    [Theory]
    [InlineData(0f, "Green")]
    [InlineData(11.9f, "Green")]
    [InlineData(12f, "Red")]       // on a bound: in neither zone it bounds
    [InlineData(12.1f, "Blue")]
    [InlineData(-20f, "Blue")]
    [InlineData(-12f, "Red")]
    [InlineData(35f, "Red")]
    [InlineData(60f, "Red")]
    public void ChooseZone_UsesStrictBounds(float angle, string zone) =>
        Assert.Equal(zone, Meter(-12, 12).ChooseZone(angle).ToString());

    [Theory]
    [InlineData(15f, "Green")]     // inside both green and the first blue: green wins
    [InlineData(25f, "Blue")]
    public void ChooseZone_PrefersGreen_WhereZonesOverlap(float angle, string zone) =>
        Assert.Equal(zone, Meter(-20, 20).ChooseZone(angle).ToString());

    [Theory]
    [InlineData("Green", 7, 7)]
    [InlineData("Blue", 7, 3)]
    [InlineData("Red", 7, 2)]
    [InlineData("Blue", 1, 0)]
    [InlineData("Red", 2, 0)]
    [InlineData("Green", 0, 0)]
    public void CountedFriends_IsAllAHalfOrAThird_RoundedDown(string zone, int friends, int counted) =>
        Assert.Equal(counted, PowerMeter.CountedFriends(Enum.Parse<MeterZone>(zone), friends));
}
