/*
 * Checks picking the best element of a sequence by a score, and finding components through
 * objects, components and raycast hits. SelectFittest is tested with delegates that record their
 * calls, which pins how often and in what order they run. The closest and farthest selections are
 * then tested on positions, transforms and scene objects, including ties, NaN and empty input. The
 * component lookups use a source that records what is read from it, to show that they stop at the
 * first match.
 */
using System.Numerics;
using Larkspan.Brisel.Common.Utility;
using Platform;
using Platform.Physics;
using Tests.Support;
using Xunit;

namespace Tests.Framework;

public sealed class Marker : Component;

public class SelectionTests
{
    /// <summary>
    /// The distances from the origin are 1, 1 and 2, so the first two tie for closest.
    /// </summary>
    private static readonly Vector3[] Points = { new(0, 0, 1), new(1, 0, 0), new(0, 2, 0) };

    [Fact]
    public void SelectFittest_SingleElement_IsReturnedWithoutCallingTheComparer()
    {
        var calls = new List<string>();
        // The score is still calculated for a lone element, even though nothing is there to
        // compare it with.
        var result = SelectionUtilities.SelectFittest(new[] { "only" },
            s => { calls.Add("calc " + s); return s.Length; },
            (a, b) => { calls.Add("compare"); return true; });
        Assert.Equal("only", result);
        Assert.Equal(new[] { "calc only" }, calls);
    }

    [Fact]
    public void SelectFittest_CallsCalculatorOncePerElement_LeaderFirst_AndFailsWhenEmpty()
    {
        var calls = new List<string>();
        // The comparer receives the leader's score first and returns true if the leader stays.
        // Here 5 < 3 is false, so 3 takes the lead, and 3 < 8 is true, so 3 keeps it.
        var result = SelectionUtilities.SelectFittest(new[] { 5, 3, 8 },
            x => { calls.Add("calc " + x); return x; },
            (leader, contender) => { calls.Add($"compare {leader} {contender}"); return leader < contender; });
        Assert.Equal(3, result);
        Assert.Equal(new[] { "calc 5", "calc 3", "compare 5 3", "calc 8", "compare 3 8" }, calls);

        var ex = Assert.Throws<InvalidOperationException>(() => SelectionUtilities.SelectFittest(Array.Empty<int>(), x => x, (a, b) => true));
        Assert.Equal("Sequence contains no elements", ex.Message);
        Assert.Throws<InvalidOperationException>(() => Array.Empty<Vector3>().SelectClosest(Vector3.Zero));
    }

    /// <summary>
    /// The text is more than a label: its first word decides which selection runs. The results fit
    /// a strict comparison that the leader must win to stay. A tie therefore goes to the later
    /// point, and so does any comparison with NaN, whether the NaN belongs to the leader or the
    /// contender.
    /// </summary>
    public static TheoryData<string, Vector3[], Vector3> PointCases => new()
    {
        { "closest, last of two at distance 1", Points, new Vector3(1, 0, 0) },
        { "closest, all equal", new[] { new Vector3(2, 0, 0), new Vector3(0, -2, 0), new Vector3(0, 0, 2) }, new Vector3(0, 0, 2) },
        { "closest, single", new[] { new Vector3(7, 7, 7) }, new Vector3(7, 7, 7) },
        { "closest, NaN contender takes the lead", new[] { new Vector3(1, 0, 0), new Vector3(float.NaN, 0, 0) }, new Vector3(float.NaN, 0, 0) },
        { "farthest", Points, new Vector3(0, 2, 0) },
        { "farthest, all equal", new[] { new Vector3(2, 0, 0), new Vector3(0, -2, 0), new Vector3(0, 0, 2) }, new Vector3(0, 0, 2) },
        { "farthest, NaN leader loses", new[] { new Vector3(float.NaN, 0, 0), new Vector3(1, 0, 0) }, new Vector3(1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(PointCases))]
    public void SelectClosestAndFarthest_OverPositions_TiesGoToTheLater(string name, Vector3[] points, Vector3 expected)
    {
        var result = name.StartsWith("farthest") ? points.SelectFarthest(Vector3.Zero) : points.SelectClosest(Vector3.Zero);
        // Equals is used because == is false for NaN components, and one row expects a NaN vector.
        Assert.True(expected.Equals(result), $"{name}: expected {expected}, got {result}");
        // A lazy source gives the same answer as a list.
        var lazy = points.Select(p => p);
        Assert.True(result.Equals(name.StartsWith("farthest") ? lazy.SelectFarthest(Vector3.Zero) : lazy.SelectClosest(Vector3.Zero)));
    }

    [Fact]
    public void SelectClosestAndFarthest_OverTransformsAndObjects_UseWorldPositions()
    {
        using var f = new EngineFixture();
        var parent = f.Engine.CreateObject("parent");
        parent.Transform.Position = new Vector3(0, 10, 0);
        // The parent at height 10 and the local offset -9 put this object at distance 1. If local
        // positions were used its distance would be 9, and it would wrongly come out as the
        // farthest.
        var near = f.Engine.CreateObject("near", parent.Transform);
        near.Transform.LocalPosition = new Vector3(0, -9, 0);   // world (0, 1, 0)
        var far = f.Engine.CreateObject("far");
        far.Transform.Position = new Vector3(0, 5, 0);
        var tie = f.Engine.CreateObject("tie");
        tie.Transform.Position = new Vector3(1, 0, 0);

        var objects = new[] { near, far, tie };
        // near and tie are both at distance 1, and tie wins because it comes later.
        Assert.Same(tie, objects.SelectClosest(Vector3.Zero));
        Assert.Same(far, objects.SelectFarthest(Vector3.Zero));
        // Take(2) leaves out tie, so near is the closest of those remaining.
        Assert.Same(near.Transform, objects.Select(o => o.Transform).Take(2).SelectClosest(Vector3.Zero));
        Assert.Same(far.Transform, objects.Select(o => o.Transform).ToList().SelectFarthest(Vector3.Zero));
        Assert.Throws<NullReferenceException>(() => new SceneObject[] { near, null! }.SelectClosest(Vector3.Zero));
    }

    [Fact]
    public void ComponentLookups_FirstComponentFails_OrDefaultGivesNull_AndSourcesAreReadLazily()
    {
        using var f = new EngineFixture();
        var plain = f.Engine.CreateObject("plain");
        var marked = f.Engine.CreateObject("marked");
        var marker = marked.AddComponent<Marker>();
        var alsoMarked = f.Engine.CreateObject("also");
        alsoMarked.AddComponent<Marker>();

        // An object without the component gives null and is not skipped, so results stay in step
        // with the source.
        Assert.Equal(new[] { null, marker }, new[] { plain, marked }.SelectComponent<Marker>());
        Assert.Null(new[] { plain }.FirstComponentOrDefault<Marker>());
        Assert.Throws<InvalidOperationException>(() => new[] { plain }.FirstComponent<Marker>());

        var read = new List<string>();
        // An iterator that notes each name as it is handed out, so the list shows how far the
        // lookup read.
        IEnumerable<SceneObject> Source()
        {
            foreach (var o in new[] { plain, marked, alsoMarked }) { read.Add(o.Name); yield return o; }
        }
        Assert.Same(marker, Source().FirstComponent<Marker>());
        // The third object also has a Marker but is not read, because the search ends at the first
        // match.
        Assert.Equal(new[] { "plain", "marked" }, read);

        // Components look on their own object; hits on the hit transform's object.
        Assert.Same(marker, new Component[] { plain.Transform, marked.Transform }.FirstComponent<Marker>());
        Assert.Same(marker, new[] { new RaycastHit(plain.Transform), new RaycastHit(marked.Transform) }.FirstComponentOrDefault<Marker>());
        Assert.Null(new[] { new RaycastHit(plain.Transform) }.FirstComponentOrDefault<Marker>());
    }
}
