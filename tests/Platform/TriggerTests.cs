/*
 * Checks how trigger contacts between colliders are reported: when they begin, stay and end, which
 * pairs stay silent, and how the reports react to moving, reshaping, disabling or destroying
 * objects in mid contact. A test builds objects with Box and Mover, attaches a TriggerLog to the
 * side it watches, advances the host by whole steps, then compares the recorded strings. Reports
 * are looked for after steps, so a change made between two steps shows up in the next one. Where
 * the number of stays doesn't matter, Folded reduces them to one entry, so the assertion covers
 * only the order.
 */
using System.Numerics;
using Platform;
using Platform.Physics;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

/// <summary>Records trigger reports as "enter other", "stay other", "exit other".</summary>
public sealed class TriggerLog : Component, ITriggerListener
{
    /// <summary>
    /// Keeps raw reports in the order they arrive. Tests clear it to look only at what follows a
    /// change.
    /// </summary>
    public readonly List<string> Events = new();
    public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
    public void OnTriggerStay(Collider other) => Events.Add("stay " + other.Name);
    public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);

    /// <summary>The reports with runs of stays folded into one "stay*".</summary>
    public List<string> Folded()
    {
        // Drops a stay only when the last kept entry is already "stay*", so separate runs survive:
        // enter a, stay a, stay a, exit a, enter a, stay a becomes enter a, stay*, exit a, enter
        // a, stay*. The name is lost in folding, so neighbouring stays from two different objects
        // also merge into one entry.
        var list = new List<string>();
        foreach (var e in Events)
        {
            var entry = e.StartsWith("stay ", StringComparison.Ordinal) ? "stay*" : e;
            if (entry == "stay*" && list.Count > 0 && list[^1] == "stay*") continue;
            list.Add(entry);
        }
        return list;
    }
}

public class TriggerTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each case and disposes it afterwards, so the
    /// cases share no engine, objects or contacts.
    /// </summary>
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();
    private Engine E => _f.Engine;

    /// <summary>
    /// Makes a static collider: the object has no Rigidbody, so a contact needs a body on the other
    /// side. Size gives full edge lengths, so a size of 4 around the origin reaches from -2 to 2.
    /// </summary>
    private SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger)
    {
        var o = E.CreateObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Makes a sphere carried by its own body, with gravity off so that a test's Velocity or
    /// Position alone decides where it goes.
    /// </summary>
    private SceneObject Mover(string name, Vector3 position, bool kinematic, float radius = 0.5f, bool trigger = false)
    {
        var o = E.CreateObject(name);
        o.Transform.Position = position;
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = kinematic;
        body.UseGravity = false;
        var s = o.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        return o;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Trigger_BeginsOnceStaysAndEnds_WhenABodyPassesThroughAStaticTrigger(bool kinematic)
    {
        // The gate fills z 4.5 to 5.5 and the mover's radius is 0.5, so they touch while its
        // centre is between 4 and 6. At 6 units a second it covers 0.1 a step, enters near step
        // 40, leaves near step 60 and is well past after 120.
        var gate = Box("gate", new Vector3(0, 0, 5), new Vector3(4, 4, 1), trigger: true);
        var gateLog = gate.AddComponent<TriggerLog>();
        var mover = Mover("mover", Vector3.Zero, kinematic);
        var moverLog = mover.AddComponent<TriggerLog>();
        mover.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 6);

        _f.Host.Step(120);

        Assert.Equal(new[] { "enter mover", "stay*", "exit mover" }, gateLog.Folded());
        Assert.Equal(new[] { "enter gate", "stay*", "exit gate" }, moverLog.Folded());
        // Inside for (1 + 2 × 0.5) / 6 s: about 20 steps, each one stay.
        Assert.InRange(gateLog.Events.Count(e => e.StartsWith("stay")), 17, 21);
        // Once the exit has been reported, the pair must also be gone from the physics world's own
        // count.
        Assert.Equal(0, E.Physics.ContactCount);
    }

    // A static collider that stood still keeps its placed shape between steps; every way of changing where or how
    // large it is must still reach the contacts.
    public static TheoryData<string> StandingChanges => new()
    {
        "box size", "centre", "parent moved", "sphere radius", "capsule height", "capsule direction", "scale",
    };

    [Theory]
    [MemberData(nameof(StandingChanges))]
    public void Trigger_BeginsWhenAStandingStaticColliderChangesToReachABody(string change)
    {
        // The gate is parented first and then placed at x 3 in world space, so moving the parent
        // by -3 later brings it to the origin. The mover's sphere only reaches x 0.5, which leaves
        // a gap until the change under test closes it.
        var parent = E.CreateObject("parent");
        var gate = E.CreateObject("gate");
        gate.Transform.SetParent(parent.Transform);
        gate.Transform.Position = new Vector3(3, 0, 0);
        Collider collider = change switch
        {
            "sphere radius" => gate.AddComponent<SphereCollider>(),
            "capsule height" or "capsule direction" => gate.AddComponent<CapsuleCollider>(),
            _ => gate.AddComponent<BoxCollider>(),
        };
        // The capsule starts too short along x, or long but along z.
        if (collider is CapsuleCollider capsule)
            (capsule.Height, capsule.Direction) = change == "capsule height" ? (1f, Axis.X) : (6f, Axis.Z);
        collider.IsTrigger = true;
        var log = gate.AddComponent<TriggerLog>();
        Mover("mover", Vector3.Zero, kinematic: true);

        // These steps let the gate stand still with its first shape in use. Without them the
        // change would be part of the first placement and the test wouldn't show that a standing
        // collider is refreshed.
        _f.Host.Step(10);
        Assert.Empty(log.Events);

        // Each case closes the gap on the x axis alone. A box 6 wide or a capsule 6 long centred
        // on x 3 starts at x 0, as does a sphere of radius 3, and the mover reaches 0.5; the
        // centre and parent cases shift the gate by -3 instead.
        switch (change)
        {
            case "box size": ((BoxCollider)collider).Size = new Vector3(6, 1, 1); break;
            case "centre": collider.Center = new Vector3(-3, 0, 0); break;
            case "parent moved": parent.Transform.Position = new Vector3(-3, 0, 0); break;
            case "sphere radius": ((SphereCollider)collider).Radius = 3f; break;
            case "capsule height": ((CapsuleCollider)collider).Height = 6f; break;
            case "capsule direction": ((CapsuleCollider)collider).Direction = Axis.X; break;
            case "scale": gate.Transform.LocalScale = new Vector3(6, 1, 1); break;
        }
        _f.Host.Step(3);

        Assert.Contains("enter mover", log.Events);
    }

    public static TheoryData<string> Leavings => new() { "destroy", "destroy now", "deactivate", "disable collider", "disable body" };

    [Theory]
    [MemberData(nameof(Leavings))]
    public void Trigger_EndsWithoutError_WhenTheOtherObjectLeavesMidContact(string how)
    {
        // The mover sits at the centre of the zone and doesn't move, so an exit can only come from
        // the way it leaves.
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.AddComponent<TriggerLog>();
        var mover = Mover("mover", Vector3.Zero, kinematic: true);
        _f.Host.Step(3);
        Assert.Equal(new[] { "enter mover", "stay*" }, log.Folded());

        switch (how)
        {
            case "destroy": mover.Destroy(); break;
            case "destroy now": mover.DestroyImmediate(); break;
            case "deactivate": mover.SetActive(false); break;
            case "disable collider": mover.GetComponent<SphereCollider>()!.Enabled = false; break;
            // Without a body neither side can raise a contact any more.
            case "disable body": mover.GetComponent<Rigidbody>()!.Enabled = false; break;
        }
        // Cleared after the departure, not before it, so the expected exit has to arrive during
        // the steps that follow and can't be one raised within the call itself.
        log.Events.Clear();
        _f.Host.Step(3);

        // A deferred destroy leaves the object in place until the end of the frame: one more stay first.
        Assert.Equal(how == "destroy" ? new[] { "stay mover", "exit mover" } : new[] { "exit mover" }, log.Events);
        Assert.Equal(0, E.Physics.ContactCount);
    }

    [Fact]
    public void Trigger_BeginsAgain_WhenADeactivatedObjectComesBack()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.AddComponent<TriggerLog>();
        var mover = Mover("mover", Vector3.Zero, kinematic: true);
        // Two steps are the least that show both reports: the first gives the enter, the second a
        // stay. The same holds after the object comes back, which must count as a new contact and
        // not as a continued one.
        _f.Host.Step(2);
        mover.SetActive(false);
        _f.Host.Step(2);
        mover.SetActive(true);
        _f.Host.Step(2);
        Assert.Equal(new[] { "enter mover", "stay*", "exit mover", "enter mover", "stay*" }, log.Folded());
    }

    [Fact]
    public void Trigger_ListenerThatDestroysTheOtherSide_GetsOneEnterThenEnd()
    {
        var pickup = Box("pickup", Vector3.Zero, Vector3.One, trigger: true);
        var mover = Mover("mover", Vector3.Zero, kinematic: true);
        // Both listeners sit on the mover, and the destroyer removes the pickup while the enter is
        // being reported. The log must still get its own enter, and the exit must still be able to
        // name the destroyed collider. No stay comes between them, since the pickup is gone before
        // the next step.
        var destroyer = mover.AddComponent<DestroyOnEnter>();
        var log = mover.AddComponent<TriggerLog>();
        _f.Host.Step(3);
        Assert.Equal(new[] { "enter pickup", "exit pickup" }, log.Events);
        Assert.False(pickup.IsAlive());
        Assert.Equal(1, destroyer.Count);
    }

    [Fact]
    public void ChildCollider_ReportsToItsOwnObjectAndToTheBodysObject()
    {
        // The wall's near face is at z 2.5. The slot starts at z 1, clear of it, and moving the
        // runner to 1.5 carries the slot's centre to exactly 2.5, so they overlap after a single
        // step.
        var wall = Box("wall", new Vector3(0, 0, 3), new Vector3(4, 4, 1), trigger: false);
        var runner = E.CreateObject("runner");
        var body = runner.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var rootLog = runner.AddComponent<TriggerLog>();
        var slot = E.CreateObject("slot", runner.Transform);
        slot.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Only the child has a collider and only the parent has a body. The child's collider is
        // attached to that body, which is why one contact is reported on both objects, while the
        // wall is told the collider's name, "slot", and not "runner".
        slot.AddComponent<SphereCollider>().IsTrigger = true;
        var slotLog = slot.AddComponent<TriggerLog>();
        var wallLog = wall.AddComponent<TriggerLog>();

        _f.Host.Step(2);
        Assert.Empty(slotLog.Events);
        runner.Transform.Position = new Vector3(0, 0, 1.5f);
        _f.Host.Step(1);

        Assert.Equal(new[] { "enter wall" }, slotLog.Events);
        Assert.Equal(new[] { "enter wall" }, rootLog.Events);
        Assert.Equal(new[] { "enter slot" }, wallLog.Events);
        Assert.Same(body, slot.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void Collider_MovedUnderABodyAndOutAgain_StartsAndStopsReporting()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.AddComponent<TriggerLog>();
        var runner = E.CreateObject("runner");
        // The runner is far from the zone and has no collider of its own, so a report can only
        // come from the slot.
        runner.Transform.Position = new Vector3(20, 0, 0);
        runner.AddComponent<Rigidbody>().IsKinematic = true;
        var slot = E.CreateObject("slot");
        slot.AddComponent<SphereCollider>();
        _f.Host.Step(2);
        Assert.Empty(log.Events);                       // two colliders without a body

        slot.Transform.SetParent(runner.Transform);     // keeps its place in the zone
        _f.Host.Step(2);
        // Taking the slot out of the runner leaves it in the zone but without a body again, so the
        // contact has to end although nothing moved.
        slot.Transform.SetParent(null);
        _f.Host.Step(2);

        Assert.Equal(new[] { "enter slot", "stay*", "exit slot" }, log.Folded());
    }

    public static TheoryData<string> Quiet => new()
    {
        "two static triggers",
        "two colliders of one body",
        "two solid bodies",
        "inactive trigger",
    };

    [Theory]
    [MemberData(nameof(Quiet))]
    public void Trigger_ReportsNothing_ForPairsThatCannotTouch(string pair)
    {
        var a = Box("a", Vector3.Zero, Vector3.One, trigger: true);
        var log = a.AddComponent<TriggerLog>();
        // All the pairs overlap at the origin, so the silence comes from the kind of pair and not
        // from distance. The first has no body, the second shares one body, the third has bodies
        // but no trigger, and in the last the trigger is switched off before the first step.
        switch (pair)
        {
            case "two static triggers":
                Box("b", Vector3.Zero, Vector3.One, trigger: true);
                break;
            case "two colliders of one body":
                a.AddComponent<Rigidbody>().IsKinematic = true;
                a.AddComponent<SphereCollider>();
                break;
            case "two solid bodies":
                a.GetComponent<BoxCollider>()!.IsTrigger = false;
                a.AddComponent<Rigidbody>().UseGravity = false;
                Mover("b", Vector3.Zero, kinematic: true);
                break;
            case "inactive trigger":
                Mover("b", Vector3.Zero, kinematic: true);
                a.SetActive(false);
                break;
        }
        _f.Host.Step(3);
        Assert.Empty(log.Events);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(120f)]
    public void FastKinematicBody_DoesNotStepOverAThinTrigger(float speed)
    {
        // Ball and line overlap only while the ball's centre is within 0.125 of z 10, a stretch of
        // 0.25. One step carries the ball 0.5 at speed 30 and 2 at speed 120, so it spends less
        // than a step inside.
        var line = Box("line", new Vector3(0, 0, 10), new Vector3(10, 10, 0.05f), trigger: true);
        var log = line.AddComponent<TriggerLog>();
        var ball = Mover("ball", Vector3.Zero, kinematic: true, radius: 0.1f);
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, speed);
        _f.Host.Step(60);
        // Only the first and last reports are fixed; how many stays fall between them is left
        // open.
        Assert.Equal("enter ball", log.Events[0]);
        Assert.Equal("exit ball", log.Events[^1]);
    }

    [Fact]
    public void Colliders_AndBodies_FromSceneData_RaiseContacts()
    {
        // Component and property names in the JSON are matched to types, including TriggerLog
        // above, so renaming that class also means changing this text.
        using var content = new TestContent()
            .WithBuildList("scenes/a.scene.json")
            .With("scenes/a.scene.json", """
                { "objects": [
                  { "name": "finish", "tag": "Finish", "position": [0, 0, 2], "components": [
                    { "type": "BoxCollider", "Size": [6, 2, 0.5], "IsTrigger": true }, { "type": "TriggerLog" } ] },
                  { "name": "runner", "components": [
                    { "type": "Rigidbody", "IsKinematic": true, "Mass": 2 },
                    { "type": "CapsuleCollider", "Radius": 0.25, "Height": 1, "Direction": "Z", "Center": [0, 0.5, 0] } ] }
                ] }
                """);
        using var host = content.Host();
        host.Start();
        var runner = host.Engine.FindComponent<Rigidbody>()!;
        Assert.Equal(2f, runner.Mass);
        // The capsule lies along z and reaches 0.5 each way, and the finish fills z 1.75 to 2.25,
        // so contact lasts from z 1.25 to 2.75. At 0.05 a step the runner is at z 3 after 60
        // steps, just clear of it.
        runner.Velocity = new Vector3(0, 0, 3);
        host.Step(60);
        Assert.Equal(new[] { "enter runner", "stay*", "exit runner" }, host.Engine.FindComponent<TriggerLog>()!.Folded());
    }

    [Fact]
    public void Trigger_FollowsAMovedStaticCollider()
    {
        var zone = Box("zone", new Vector3(0, 0, 50), Vector3.One, trigger: true);
        var log = zone.AddComponent<TriggerLog>();
        Mover("mover", Vector3.Zero, kinematic: true);
        _f.Host.Step(2);
        Assert.Empty(log.Events);
        // The zone now spans x 0 to 1 and overlaps the mover's sphere, which reaches 0.5. A single
        // step follows, so an enter without a stay is expected.
        zone.Transform.Position = new Vector3(0.5f, 0, 0);
        _f.Host.Step(1);
        Assert.Equal(new[] { "enter mover" }, log.Events);
    }
}

/// <summary>Destroys whatever it touches, at once, from inside the begin report.</summary>
public sealed class DestroyOnEnter : Component, ITriggerListener
{
    /// <summary>
    /// Counted before the destroy call, so a repeated enter for the same contact would show up as
    /// 2.
    /// </summary>
    public int Count;
    public void OnTriggerEnter(Collider other) { Count++; other.SceneObject.DestroyImmediate(); }
    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}
