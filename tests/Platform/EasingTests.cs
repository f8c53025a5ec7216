/*
 * Checks the easing curves through Easing.Evaluate alone, from three sides. A theory over family
 * names tests the shared shape of In, Out and InOut, a table pins single points, and a fact bounds
 * the output. Family names are joined to a prefix and parsed into Ease, so the enum's member names
 * are part of what these tests depend on.
 */
using Platform.Tweening;
using Xunit;

namespace Tests.Platform;

public class EasingTests
{
    public static TheoryData<string> Families => new() { "Quad", "Cubic", "Quart", "Quint", "Sine", "Expo", "Circ", "Back", "Elastic", "Bounce" };

    /// <summary>
    /// Enum.Parse throws on an unknown name, so a family lacking one of its three variants fails
    /// here.
    /// </summary>
    private static Ease Of(string kind, string family) => Enum.Parse<Ease>(kind + family);

    [Theory]
    [MemberData(nameof(Families))]
    public void EveryCurve_EndsOnItsTarget_OutMirrorsIn_AndInOutIsSymmetric(string family)
    {
        Ease @in = Of("In", family), @out = Of("Out", family), inOut = Of("InOut", family);
        foreach (var e in new[] { @in, @out, inOut })
        {
            // The end points are compared without tolerance, so a curve must hit 0 and 1 exactly.
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
        }
        Assert.Equal(0.5f, Easing.Evaluate(inOut, 0.5f), 1e-5f);
        for (float t = 0.05f; t < 1f; t += 0.1f)
        {
            Assert.Equal(1f - Easing.Evaluate(@in, 1f - t), Easing.Evaluate(@out, t), 1e-4f);
            Assert.Equal(1f - Easing.Evaluate(inOut, 1f - t), Easing.Evaluate(inOut, t), 1e-4f);
        }
    }

    /// <summary>
    /// For example, InOutQuart at 0.25 is 8 * 0.25^4 = 0.03125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644662f)]
    public void Curve_AtKnownPoint_HasItsTextbookValue(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);

    [Fact]
    public void BackAndElastic_Overshoot_OthersStayInRange()
    {
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1f);
        foreach (var e in Enum.GetValues<Ease>())
        {
            // These two families leave 0..1 by design, as asserted above.
            if (e.ToString().Contains("Back") || e.ToString().Contains("Elastic")) continue;
            for (float t = 0f; t <= 1f; t += 0.01f)
                Assert.InRange(Easing.Evaluate(e, t), -1e-6f, 1f + 1e-6f);
        }
    }
}
