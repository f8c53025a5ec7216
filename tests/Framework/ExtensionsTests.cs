/*
 * Checks extension methods for floats, vectors, layer masks, signed number text, lists and
 * sequences against fixed results. The table-driven tests carry the expected value in the row and
 * compare it exactly, with no tolerance, so the rows also pin rounding and the order of the
 * arithmetic. Plain facts cover what a table can't show: errors, lists that change between calls,
 * and deferred evaluation. The random-pick test creates an engine, because it needs the engine's
 * generator, and disposes it on leaving. The class has no fields, so the tests don't depend on
 * each other.
 */
using System.Numerics;
using Larkspan.Brisel.Common.Utility;
using Platform;
using Tests.Support;
using Xunit;

namespace Tests.Framework;

public class ExtensionsTests
{
    /// <summary>
    /// In each row the operation name comes first, then the expected result, and the remaining
    /// numbers become the array a. The first ConvertRange row takes 5 from the range 0 to 10 into
    /// 100 to 200: (5 - 0) * 100 / 10 + 100 = 150.
    /// </summary>
    [Theory]
    [InlineData("MoveTowardsZero", 3f, 5f, 2f)]
    [InlineData("MoveTowardsZero", -3f, -5f, 2f)]
    [InlineData("MoveTowardsZero", 0f, 1.5f, 2f)]        // never past zero
    [InlineData("MoveTowardsZero", 5f, 5f, -1f)]         // a negative delta moves nothing
    [InlineData("MoveTowardsZero", 0f, 0f, 1f)]
    [InlineData("MoveTowardsZero", 0f, 4 * float.Epsilon, 0f)]  // within 8 denormals of zero: snapped
    [InlineData("MoveTowardsZero", 1e-30f, 1e-30f, 0f)]         // a tiny normal value is not
    [InlineData("MoveTowards", 7f, 10f, 4f, 3f)]
    [InlineData("MoveTowards", 7f, 4f, 10f, 3f)]
    [InlineData("MoveTowards", 10f, 9f, 10f, 3f)]
    [InlineData("ConvertRange", 150f, 5f, 0f, 10f, 100f, 200f)]
    [InlineData("ConvertRange", 250f, 15f, 0f, 10f, 100f, 200f)]   // no clamping
    [InlineData("ConvertRange", float.NegativeInfinity, 1f, 2f, 2f, 0f, 1f)]  // zero-width range divides by zero
    // Multiplying before dividing: dividing first would give 0.233333349f.
    [InlineData("ConvertRange", 0.23333333432674408f, 0.1f, 0f, 3f, 0f, 7f)]
    [InlineData("ConvertRangeFrom01", 12.5f, 0.25f, 10f, 20f)]
    [InlineData("ConvertRangeTo01", 0.5f, 15f, 10f, 20f)]
    [InlineData("NormalizeRange", -1f, 0f, 10f, 20f)]
    [InlineData("ConvertRangeTo01", float.NaN, 3f, 3f, 3f)]
    public void ScalarOperation_GivesExpectedValue(string operation, float expected, params float[] a)
    {
        // Each arm reads as many entries of a as its operation takes, so a row must supply them
        // all. A misspelt operation name throws instead of passing unnoticed.
        float actual = operation switch
        {
            "MoveTowardsZero" => a[0].MoveTowardsZero(a[1]),
            "MoveTowards" => a[0].MoveTowards(a[1], a[2]),
            "ConvertRange" => a[0].ConvertRange(a[1], a[2], a[3], a[4]),
            "ConvertRangeFrom01" => a[0].ConvertRangeFrom01(a[1], a[2]),
            "ConvertRangeTo01" => a[0].ConvertRangeTo01(a[1], a[2]),
            "NormalizeRange" => a[0].NormalizeRange(a[1], a[2]),
            _ => throw new ArgumentException(operation),
        };
        // Assert.Equal compares through Equals, under which NaN equals NaN. The zero-width
        // ConvertRangeTo01 row, 0 divided by 0, depends on that.
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The operations run here, while the rows are being built, so an exception in one of them
    /// appears as a failure of the test data and not of the test body. The first entry is only a
    /// label for the failure message.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> VectorCases => new()
    {
        { "WithX", new Vector3(1, 2, 3).WithX(9), new Vector3(9, 2, 3) },
        { "WithY", new Vector3(1, 2, 3).WithY(9), new Vector3(1, 9, 3) },
        { "WithZ", new Vector3(1, 2, 3).WithZ(9), new Vector3(1, 2, 9) },
        { "OnlyX", new Vector3(1, 2, 3).OnlyX(), new Vector3(1, 0, 0) },
        { "OnlyY", new Vector3(1, 2, 3).OnlyY(), new Vector3(0, 2, 0) },
        { "OnlyZ", new Vector3(1, 2, 3).OnlyZ(), new Vector3(0, 0, 3) },
    };

    [Theory]
    [MemberData(nameof(VectorCases))]
    public void VectorComponentOperation_ReplacesOrKeepsOneComponent(string operation, Vector3 actual, Vector3 expected)
    {
        Assert.True(expected == actual, $"{operation}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// In the last row x = 1 is below the minimum 3 and becomes 3, while y = 9 is not below 3 but
    /// is above the maximum 2 and becomes 2.
    /// </summary>
    [Theory]
    [InlineData(2f, -3f, -1f, 1f, 1f, -1f)]
    [InlineData(0.5f, -0.25f, -1f, 1f, 0.5f, -0.25f)]
    [InlineData(5f, -5f, 0f, 2f, 2f, 0f)]
    [InlineData(1f, 9f, 3f, 2f, 3f, 2f)]    // min above max: a component below min takes min, even though min > max
    public void Clamp_ClampsBothComponents_LowerBoundFirst(float x, float y, float min, float max, float ex, float ey)
    {
        Assert.Equal(new Vector2(ex, ey), new Vector2(x, y).Clamp(min, max));
        // ClampNeg1Pos1 takes no bounds, so it can be checked only on the rows whose bounds are -1
        // and 1.
        if (min == -1f && max == 1f) Assert.Equal(new Vector2(ex, ey), new Vector2(x, y).ClampNeg1Pos1());
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(35, true)]     // layer numbers are taken modulo 32
    public void ContainsLayerRaw_TestsOneLayerNumber(int layer, bool expected)
    {
        // Bits 1 and 3 give the value 10. C# uses the low five bits of an int shift count, so
        // layer 35 tests the same bit as layer 3.
        LayerMask mask = (1 << 1) | (1 << 3);
        Assert.Equal(expected, mask.ContainsLayerRaw(layer));
    }

    [Theory]
    [InlineData(8, true)]      // layer 3 alone
    [InlineData(12, false)]    // layers 2 and 3
    [InlineData(10, true)]     // both layers of the mask
    [InlineData(0, true)]      // the empty set
    public void ContainsLayerShifted_NeedsEveryBitInTheMask(int shifted, bool expected)
    {
        // The argument is already a bit set, unlike the layer number above. With the mask 1010 in
        // binary, 12 (1100) fails because bit 2 is missing, while 0 passes because it asks for no
        // bit at all.
        LayerMask mask = (1 << 1) | (1 << 3);
        Assert.Equal(expected, mask.ContainsLayerShifted(shifted));
    }

    [Theory]
    [InlineData(3, "+3")]
    [InlineData(0, "0")]
    [InlineData(-2, "-2")]
    [InlineData(1.5f, "+1.5")]
    [InlineData(0f, "0")]
    [InlineData(-0.25f, "-0.25")]
    [InlineData(float.NaN, "NaN")]
    [InlineData(2.5d, "+2.5")]
    [InlineData(-1e20d, "-1E+20")]
    [InlineData(0d, "0")]
    public void ToNumberWithSign_PrefixesPlusOnlyAboveZero(object value, string expected)
    {
        // The attribute values arrive boxed with their own type, so 3, 1.5f and 2.5d each reach a
        // different overload. NaN gets no plus because it is not greater than zero.
        string actual = value switch
        {
            int i => i.ToNumberWithSign(),
            float f => f.ToNumberWithSign(),
            double d => d.ToNumberWithSign(),
            _ => throw new ArgumentException(value.GetType().Name),
        };
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData(6, 2, 2)]
    [InlineData(3, 5, 3)]
    [InlineData(3, 3, 3)]
    [InlineData(3, 0, 0)]
    public void TrimEnd_KeepsExactlyTheFirstEntries(int count, int keepLength, int expectedCount)
    {
        var list = Enumerable.Range(0, count).ToList();
        list.TrimEnd(keepLength);
        // The list was filled with 0, 1, 2 and so on, so comparing with a range that starts at 0
        // shows that the front was kept. A keepLength beyond the count, 5 for 3 entries, leaves
        // the list as it was.
        Assert.Equal(Enumerable.Range(0, expectedCount), list);
    }

    [Fact]
    public void ListOperations_PopAndCircularIndex_AndTheirErrors()
    {
        var list = new List<string> { "a", "b", "c" };
        // PopLast both returns and removes the entry, and the checks further down rely on the two
        // that remain.
        Assert.Equal("c", list.PopLast());
        Assert.Equal(new[] { "a", "b" }, list);

        var empty = new List<string>();
        var ex = Assert.Throws<InvalidOperationException>(() => empty.PopLast());
        Assert.Equal("Sequence contains no elements", ex.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.TrimEnd(-1));
        // The rejected TrimEnd call must leave the list untouched.
        Assert.Equal(new[] { "a", "b" }, list);

        var three = new[] { 1, 2, 3 };
        // The next index is (index + 1) % count: 3 % 3 = 0 wraps round. For -3 it is -2 % 3 = -2,
        // so a negative input can give a result that is not a valid index.
        Assert.Equal(0, three.GetNextIndexCircular(2));
        Assert.Equal(1, three.GetNextIndexCircular(0));
        Assert.Equal(-2, three.GetNextIndexCircular(-3));   // the remainder keeps the dividend's sign
        // An empty list gives -1 instead of a division by zero.
        Assert.Equal(-1, empty.GetNextIndexCircular(0));

        // Nothing walks the returned sequence here, so the exception has to come from the call
        // itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => "x".Repeat(-1));
        Assert.Equal(new[] { "x", "x", "x" }, "x".Repeat(3));
        var (key, value) = new KeyValuePair<string, int>("k", 4);
        Assert.Equal(("k", 4), (key, value));
    }

    [Theory]
    [InlineData(new[] { 1, 2, 2 }, new[] { 2, 1, 2 }, true)]
    [InlineData(new[] { 1, 2 }, new[] { 1, 2, 2 }, false)]
    [InlineData(new[] { 1, 1, 2 }, new[] { 1, 2, 2 }, false)]
    [InlineData(new int[0], new int[0], true)]
    public void HasSameElementsWith_ComparesMultisets(int[] first, int[] second, bool expected)
    {
        // The third row has equal lengths and the same distinct values, 1 and 2, and still fails
        // because their counts differ.
        Assert.Equal(expected, first.HasSameElementsWith(second));
    }

    [Fact]
    public void OrderAndWhereNotNull_AreDeferredUntilWalked()
    {
        var numbers = new List<int> { 3, 1 };
        var ordered = Extensions.Order(numbers);
        numbers.Add(0);
        // The 0 was added after Order was called, yet it comes out first, so the source is read
        // only when the sequence is walked.
        Assert.Equal(new[] { 0, 1, 3 }, ordered);

        // No default ordering: the failure comes while sorting, not when the sequence is made.
        var unordered = Extensions.Order(new[] { new object(), new object() });
        // ToList forces the sort. It takes two objects for a comparison to happen, and that
        // comparison is what fails.
        Assert.Throws<InvalidOperationException>(() => unordered.ToList());

        var items = new List<string?> { "a", null };
        var filtered = items.WhereNotNull();
        items.Add("b");
        Assert.Equal(new[] { "a", "b" }, filtered);
    }

    [Fact]
    public void RandomPicks_UseTheEngineGenerator_AndAnEmptyListFails()
    {
        using var f = new EngineFixture();
        var list = new[] { "a", "b", "c" };
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            int index = list.GetRandomIndex(f.Engine.Random);
            Assert.InRange(index, 0, 2);
            seen.Add(list.GetRandomItem(f.Engine.Random));
        }
        // With three entries drawn evenly, 200 draws leave practically no chance of missing one.
        Assert.Equal(3, seen.Count);
        Assert.Equal(-1, Array.Empty<string>().GetRandomIndex(f.Engine.Random));
        Assert.Throws<IndexOutOfRangeException>(() => Array.Empty<string>().GetRandomItem(f.Engine.Random));
    }
}
