/*
 * Checks three small utilities: random capital letters with exclusions, a component that destroys
 * its own object at a configured moment, and an adapter that turns trigger callbacks into events
 * bound in scene data. The letter tests need only an engine's generator. The other two write JSON
 * content, start a host on it and look at the resulting objects. UpdateProbe and ContactProbe are
 * small components that record what happened to them, because the effects are hard to see from
 * outside.
 */
using Larkspan.Brisel.Common.Utility;
using Platform;
using Platform.Diagnostics;
using Platform.Physics;
using Tests.Support;
using Xunit;

namespace Tests.Framework;

/// <summary>Counts frame updates of its object, to see whether a destroyed object still ran in the frame.</summary>
public sealed class UpdateProbe : Component, IUpdatable
{
    /// <summary>
    /// Shared by all instances, so a test has to reset it before counting.
    /// </summary>
    public static int Updates;
    public void OnUpdate() => Updates++;
}

/// <summary>
/// The scene data binds to OnHit and OnLeft by name, so renaming either means changing the JSON in
/// the adapter test too.
/// </summary>
public sealed class ContactProbe : Component
{
    public readonly List<string> Calls = new();
    public void OnHit(Collider other) => Calls.Add("hit " + other.Name);
    public void OnLeft() => Calls.Add("left");
}

public class SmallUtilitiesTests
{
    private const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    [Fact]
    public void RandomUppercase_DrawsCapitalsOnly_HonoursExactExclusions()
    {
        using var f = new EngineFixture();
        Assert.Equal(Letters, new string(Utils.EnglishAlphabetUppercase));

        var five = Utils.GetRandomUppercaseString(f.Engine.Random, 5);
        Assert.Equal(5, five.Length);
        Assert.All(five, c => Assert.Contains(c, Letters));
        Assert.Equal("", Utils.GetRandomUppercaseString(f.Engine.Random, 0));
        // A negative length gives an empty string, just as zero does, and not an exception.
        Assert.Equal("", Utils.GetRandomUppercaseString(f.Engine.Random, -3));

        // Excluded as a lazy sequence, read once and used for every draw.
        var allButQ = Letters.Where(c => c != 'Q');
        // With all letters but Q excluded, each of the 12 draws has just one possible result, so a
        // random string can be compared exactly.
        Assert.Equal(new string('Q', 12), Utils.GetRandomUppercaseString(f.Engine.Random, 12, allButQ));

        // Lower-case exclusions exclude nothing: every capital still comes up.
        var drawn = new HashSet<char>();
        // Over 2000 even draws, the chance of missing any of the 26 letters is negligible.
        for (int i = 0; i < 2000; i++) drawn.Add(Utils.GetRandomUppercaseEnglishLetter(f.Engine.Random, Letters.ToLowerInvariant()));
        Assert.Equal(26, drawn.Count);

        // Excluding the whole alphabet leaves nothing to draw from, which raises an exception
        // instead of returning a substitute letter.
        Assert.Throws<IndexOutOfRangeException>(() => Utils.GetRandomUppercaseEnglishLetter(f.Engine.Random, Letters));
    }

    // The procedure is the same for every row: copy the template (its DestroyOnInit disabled), enable the component,
    // toggle it once more, then run one frame. Each step records whether the object is still alive.
    [Theory]
    [InlineData(null, null, "created:alive enabled:alive toggled:alive frame:dead updates:1", "Destroy")]
    [InlineData("Creation", false, "created:alive enabled:alive toggled:alive frame:dead updates:1", "Destroy")]
    [InlineData("Creation", true, "created:dead enabled:dead toggled:dead frame:dead updates:0", "DestroyImmediate")]
    [InlineData("Activation", false, "created:alive enabled:alive toggled:alive frame:dead updates:1", "Destroy")]
    [InlineData("Activation", true, "created:alive enabled:dead toggled:dead frame:dead updates:0", "DestroyImmediate")]
    [InlineData("FirstFrame", false, "created:alive enabled:alive toggled:alive frame:dead updates:1", "Destroy")]
    [InlineData("FirstFrame", true, "created:alive enabled:alive toggled:alive frame:dead updates:0", "DestroyImmediate")]
    public void DestroyOnInit_DestroysAtItsMoment_WithTheKindsWarningOnce(string? time, bool? immediate, string expected, string call)
    {
        // A null argument leaves its field out of the JSON, so the first row tests the component's
        // own defaults. It expects the same outcome as the rows with immediate set to false.
        var fields = (time is null ? "" : $", \"time\": \"{time}\"") + (immediate is null ? "" : $", \"immediate\": {(immediate.Value ? "true" : "false")}");
        using var content = new TestContent().With("templates/doomed.template.json", $$"""
            { "name": "Doomed", "components": [ { "type": "DestroyOnInit", "enabled": false{{fields}} }, { "type": "UpdateProbe" } ],
              "children": [ { "name": "Child" } ] }
            """);
        using var host = content.WithRegistry().Host(typeof(DestroyOnInit).Assembly);
        host.Start();
        // Reset after Start and before the copy is made, so the count covers this row alone.
        UpdateProbe.Updates = 0;
        var template = host.Engine.Assets.LoadTemplate("templates/doomed.template.json");

        var steps = new List<string>();
        // In the row with Creation and immediate set to true the copy is already dead when this
        // returns, even though its DestroyOnInit is disabled.
        var copy = host.Engine.Instantiate(template);
        // Fetched before the later steps so that the test can check at the end that the child died
        // with its parent.
        var child = copy.FindChild("Child") ?? copy.Transform.Children.FirstOrDefault()?.SceneObject;
        var component = copy.Components.OfType<DestroyOnInit>().Single();
        steps.Add("created:" + State(copy));
        component.Enabled = true;
        steps.Add("enabled:" + State(copy));
        // Enabling it a second time must not destroy or warn again, and the single expected
        // warning at the end checks that.
        component.Enabled = false;
        component.Enabled = true;
        steps.Add("toggled:" + State(copy));
        // An ordinary Destroy lets the object finish the frame, so its probe updates once. In the
        // FirstFrame row with immediate set to true the object dies before the probe's turn, which
        // leaves the count at 0.
        host.Step();
        steps.Add("frame:" + State(copy));
        steps.Add("updates:" + UpdateProbe.Updates);

        Assert.Equal(expected, string.Join(" ", steps));
        Assert.False(child.IsAlive());
        var warnings = host.Engine.Log.Capture.Messages(LogLevel.Warning).ToList();
        Assert.Equal(new[] { "DestroyOnInit: calling " + call + " on Doomed gameObject." }, warnings);
    }

    private static string State(SceneObject o) => o.IsAlive() ? "alive" : "dead";

    [Fact]
    public void TriggerEventAdapter_RaisesDataBoundHandlersWithTheOtherCollider_AndSkipsEmptyEvents()
    {
        using var content = new TestContent().WithBuildList("scenes/a.scene.json").With("scenes/a.scene.json", """
            { "objects": [
              { "id": "probe", "name": "Probe", "components": [ { "type": "ContactProbe" } ] },
              { "name": "Gate", "components": [ { "type": "TriggerEventAdapter",
                  "onContactEnter": [ { "target": { "ref": "probe", "component": "ContactProbe" }, "method": "OnHit" } ],
                  "onContactExit": [ { "target": { "ref": "probe", "component": "ContactProbe" }, "method": "OnLeft" } ] } ] },
              { "name": "Runner", "components": [ { "type": "SphereCollider" } ] }
            ] }
            """);
        using var host = content.WithRegistry().Host(typeof(TriggerEventAdapter).Assembly);
        host.Start();
        // The roots come in the order of the objects in the JSON, so the indexes below depend on
        // it.
        var roots = host.Engine.Scenes.ActiveScene.Roots;
        var probe = roots[0].GetComponent<ContactProbe>()!;
        var adapter = roots[1].GetComponent<TriggerEventAdapter>()!;
        var other = roots[2].GetComponent<SphereCollider>()!;

        // The callbacks are called directly through the interface, so no physics simulation has to
        // bring about a contact.
        ITriggerListener listener = adapter;
        listener.OnTriggerEnter(other);
        // The scene data binds nothing to this event, so the call must pass without an error or an
        // entry in Calls.
        listener.OnTriggerStay(other);
        listener.OnTriggerExit(other);
        // OnHit received the collider passed in, as the name Runner shows, while OnLeft is bound
        // to an event as well although it takes no argument.
        Assert.Equal(new[] { "hit Runner", "left" }, probe.Calls);
    }
}
