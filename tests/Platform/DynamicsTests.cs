using System.Numerics;
using Platform;
using Platform.Physics;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

/// <summary>Switches a touched "Shatter" piece to dynamic and blows it away from its own position.</summary>
public sealed class Shatterer : Component, ITriggerListener
{
    public float power = 100, radius = 100;

    public void OnTriggerEnter(Collider other)
    {
        // Contacts with other objects, such as the ground, are ignored; a tagged object is
        // expected to have a Rigidbody.
        if (!other.CompareTag("Shatter")) return;
        var body = other.GetComponent<Rigidbody>()!;
        // The body has to be dynamic before the force is added, because a kinematic one is not
        // moved by forces.
        body.IsKinematic = false;
        // The centre is the piece's own position, so the distance is zero: no falloff applies and
        // the push goes straight up.
        body.AddExplosionForce(power, other.Transform.Position, radius);
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}

[Collection(Serial.Heap)]
public class DynamicsTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();
    private Engine E => _f.Engine;

    private SceneObject Ground()
    {
        var g = E.CreateObject("ground");
        // Half a unit down with a height of 1 puts the top face at y = 0, so a unit box at rest
        // has its centre at 0.5.
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return g;
    }

    private SceneObject Piece(Vector3 position, bool kinematic)
    {
        var p = E.CreateObject("piece");
        p.Tag = "Shatter";
        p.Transform.Position = position;
        p.AddComponent<BoxCollider>();
        p.AddComponent<Rigidbody>().IsKinematic = kinematic;
        return p;
    }

    [Fact]
    public void ABodysCollidersComingAndGoing_RebuildItsShapes_WithoutAllocating_OnceTheirShapesWereMade()
    {
        // A runner with a crowd's slot: the slot's collider leaves the body and joins it again, and a new member
        // of the same size takes a slot. Each change rebuilds the body's shapes in the next physics step.
        var runner = Piece(new Vector3(0, 5, 0), kinematic: true);
        var slot = E.CreateObject("slot", runner.Transform);
        slot.Transform.LocalPosition = new Vector3(1, 0, 0);
        slot.AddComponent<BoxCollider>();
        // The slot leaves and joins once before measuring, so that the shapes for both states have
        // already been made.
        _f.Host.Step(2);
        slot.SetActive(false);
        _f.Host.Step();
        slot.SetActive(true);
        _f.Host.Step();

        // Returns the bytes allocated by the step that follows a change. The change itself runs
        // before the first reading, so what it allocates is left out and the rebuild alone is
        // measured.
        long Change(Action change)
        {
            change();
            long before = GC.GetAllocatedBytesForCurrentThread();
            _f.Host.Step();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, Change(() => slot.SetActive(false)));
        Assert.Equal(0, Change(() => slot.SetActive(true)));
        var member = E.CreateObject("member", runner.Transform);
        member.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Made inactive before the collider is added, so that the member does not join the body
        // until the measured change.
        member.SetActive(false);
        member.AddComponent<BoxCollider>();
        // The slot's shape, given back when the slot leaves, is the one the new member of its size and place gets.
        slot.SetActive(false);
        // This step lets the body drop the slot's shape, which must be given back before the
        // member can take it.
        _f.Host.Step();
        Assert.Equal(0, Change(() => member.SetActive(true)));
    }

    [Fact]
    public void MorePairsTouchingThanEverBefore_AllocateNothing_WhenEachBodyHasTouchedItsPartnersKindBefore()
    {
        // A row of pieces on the ground, and two lids that each press on half of them: first one lid, then the
        // other, then both at once, so the last frames hold more touching pairs than the world ever held, with no
        // body touching more at once than it did before (a first touch of a body allocates its own record).
        Ground();
        const int Half = 10;
        var pieces = new List<SceneObject>();
        for (int i = 0; i < 2 * Half; i++) pieces.Add(Piece(new Vector3(2f * i - 19f, 0.5f, 0), kinematic: false));
        SceneObject Lid(float x)
        {
            var lid = E.CreateObject("lid");
            lid.AddComponent<BoxCollider>().Size = new Vector3(2f * Half - 1f, 1f, 1f);
            lid.Transform.Position = new Vector3(x, 50f, 0);
            return lid;
        }
        var (left, right) = (Lid(-10f), Lid(10f));
        var pressing = new Vector3(0, 1.45f, 0);
        var away = new Vector3(0, 50f, 0);
        _f.Host.Step(10);
        left.Transform.Position = new Vector3(-10f, 0, 0) + pressing;
        _f.Host.Step(3);
        left.Transform.Position = new Vector3(-10f, 0, 0) + away;
        _f.Host.Step(3);
        right.Transform.Position = new Vector3(10f, 0, 0) + pressing;
        _f.Host.Step(3);
        int mostBefore = E.Physics.SolidContactCount;

        // The physics steps alone: the rest of the engine's frame is not what is measured here.
        left.Transform.Position = new Vector3(-10f, 0, 0) + pressing;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) E.Physics.Step(E.Physics.FixedDeltaTime);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(mostBefore + Half, E.Physics.SolidContactCount);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void DynamicPiece_FallsTumblesAndRests_OnAStaticGroundBox()
    {
        Ground();
        var piece = Piece(new Vector3(0, 3, 0), kinematic: false);
        // Starts tilted about three axes, so that it lands on a corner or edge and has to tumble
        // onto a face.
        piece.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.6f, 0.2f);
        var body = piece.GetComponent<Rigidbody>()!;

        _f.Host.Step(30);
        Assert.True(piece.Transform.Position.Y < 2.5f, "it falls");
        // Four more seconds, enough to land, roll over and settle.
        _f.Host.Step(240);

        var p = piece.Transform.Position;
        Assert.InRange(p.Y, 0.45f, 0.55f);
        Assert.True(body.Velocity.Length() < 0.05f, $"at rest, velocity {body.Velocity}");
        // Resting on a face: one of its axes points straight up.
        var up = Vector3.Transform(Vector3.UnitY, piece.Transform.Rotation);
        var right = Vector3.Transform(Vector3.UnitX, piece.Transform.Rotation);
        var fwd = Vector3.Transform(Vector3.UnitZ, piece.Transform.Rotation);
        // Any of the six faces may end up below, so the largest upright part of the three axes is
        // taken, without its sign. At 1 the box lies flat; 0.99 allows a tilt of about 8 degrees.
        Assert.True(MathF.Max(MathF.Abs(up.Y), MathF.Max(MathF.Abs(right.Y), MathF.Abs(fwd.Y))) > 0.99f);
    }

    [Fact]
    public void KinematicPiece_StaysPut_UntilABallReleasesItWithAnExplosion()
    {
        Ground();
        var piece = Piece(new Vector3(0, 0.5f, 10), kinematic: true);
        var ball = E.CreateObject("ball");
        ball.Transform.Position = new Vector3(0, 0.5f, 0);
        var rb = ball.AddComponent<Rigidbody>();
        // The trigger ball is kinematic, so gravity does not pull it down and it keeps the
        // velocity it is given.
        rb.IsKinematic = true;
        ball.AddComponent<SphereCollider>().IsTrigger = true;
        ball.AddComponent<Shatterer>();

        _f.Host.Step(30);
        // Exact equality: half a second as a kinematic body must not shift the piece at all.
        Assert.Equal(new Vector3(0, 0.5f, 10), piece.Transform.Position);
        // The gap is 10 less the ball's radius and half the box, about 9 units, which takes some
        // 27 frames at this speed. That leaves time within the 60 frames for the piece to rise.
        rb.Velocity = new Vector3(0, 0, 20);
        // The peak lies somewhere between contact and the end of the loop, so the height is
        // sampled in each frame.
        float highest = 0;
        for (int i = 0; i < 60; i++)
        {
            _f.Host.Step();
            highest = MathF.Max(highest, piece.Transform.Position.Y);
        }

        Assert.False(piece.GetComponent<Rigidbody>()!.IsKinematic);
        // Power 100 on 1 kg over one step: about 1.7 units per second upwards, so it lifts and falls back.
        Assert.InRange(highest, 0.55f, 0.8f);
        _f.Host.Step(120);
        Assert.InRange(piece.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(0f, 10f, 10f)]    // at the centre: full strength, straight up
    [InlineData(5f, 10f, 5f)]     // half way out: half
    [InlineData(12f, 10f, 0f)]    // beyond the radius: nothing
    [InlineData(12f, 0f, 10f)]    // no radius: no falloff
    public void ExplosionForce_FallsOffLinearlyWithDistance(float distance, float radius, float expectedSpeed)
    {
        // Without gravity the explosion is the sole cause of any velocity.
        E.Physics.Gravity = Vector3.Zero;
        var piece = Piece(new Vector3(distance, 0, 0), kinematic: false);
        var body = piece.GetComponent<Rigidbody>()!;
        _f.Host.Step();
        // VelocityChange ignores mass and frame time, so the strength of 10 is a speed. Half way
        // out it is 10 * (1 - 5 / 10) = 5.
        body.AddExplosionForce(10, Vector3.Zero, radius, 0, ForceMode.VelocityChange);
        _f.Host.Step();
        Assert.Equal(expectedSpeed, body.Velocity.Length(), 3);
        // At the centre the push is upwards and has no x part, so that case is left out, as are
        // those with no push.
        if (expectedSpeed > 0 && distance > 0) Assert.True(body.Velocity.X > 0, "pushed away from the centre");
    }

    /// <summary>
    /// The values follow from a force of 60 on a mass of 2 over one step of 1/60 second. Force uses
    /// both time and mass: 60 / 60 / 2 = 0.5. Acceleration leaves out mass: 1. Impulse leaves out
    /// time: 60 / 2 = 30. VelocityChange leaves out both: 60.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 60f / 60f / 2f)]
    [InlineData(ForceMode.Acceleration, 2f, 60f / 60f)]
    [InlineData(ForceMode.Impulse, 2f, 60f / 2f)]
    [InlineData(ForceMode.VelocityChange, 2f, 60f)]
    public void AddForce_ChangesVelocityByMode(ForceMode mode, float mass, float expected)
    {
        E.Physics.Gravity = Vector3.Zero;
        var body = Piece(Vector3.Zero, kinematic: false).GetComponent<Rigidbody>()!;
        body.Mass = mass;
        // AddForce takes effect in the next physics step, so the velocity is read after stepping.
        body.AddForce(new Vector3(60, 0, 0), mode);
        _f.Host.Step();
        Assert.Equal(expected, body.Velocity.X, 3);
    }

    [Fact]
    public void KinematicRunner_MovesByVelocity_AndIsStoppedBySolidEdges()
    {
        var edge = E.CreateObject("edge");
        edge.Transform.Position = new Vector3(3, 0, 0);
        // Long enough along z that the runner, who gets about 10 units forward, does not pass its
        // end.
        edge.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 100);
        var runner = E.CreateObject("runner");
        var body = runner.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        runner.AddComponent<CapsuleCollider>();

        for (int i = 0; i < 120; i++)
        {
            // The run: forward by the transform, sideways by velocity (x replaced, y and z kept).
            runner.Transform.Translate(new Vector3(0, 0, 5 * E.Time.DeltaTime));
            // Set again in each frame, so the runner keeps pressing against the edge after it has
            // been stopped. Unhindered it would cover 4 * 2 = 8 units.
            body.Velocity = new Vector3(4, body.Velocity.Y, body.Velocity.Z);
            _f.Host.Step();
        }

        var p = runner.Transform.Position;
        Assert.InRange(p.X, 1.9f, 2.01f);       // the edge's inner face is at x = 2.5, the capsule's radius 0.5
        // Two seconds at 5 units per second: being held back sideways must not slow the run
        // forward.
        Assert.InRange(p.Z, 9.8f, 10.2f);
        Assert.Equal(0f, p.Y, 3);
    }

    [Fact]
    public void DynamicRunner_MovesSideways_ByTheVelocitySetEachFrame()
    {
        Ground();
        var runner = E.CreateObject("runner");
        runner.Transform.Position = new Vector3(0, 1, 0);
        var body = runner.AddComponent<Rigidbody>();
        // Keeps the capsule upright; otherwise it could tip over while being driven sideways.
        body.FreezeRotation = true;
        runner.AddComponent<CapsuleCollider>();
        // Half a second to settle on the ground before the sideways run begins.
        _f.Host.Step(30);
        for (int i = 0; i < 60; i++)
        {
            // Keeping y leaves falling and ground contact to the physics. One second at 2 gives
            // about 2 units, and the lower bound leaves room for friction.
            body.Velocity = new Vector3(2, body.Velocity.Y, body.Velocity.Z);
            _f.Host.Step();
        }
        Assert.InRange(runner.Transform.Position.X, 1.8f, 2.1f);
        Assert.InRange(runner.Transform.Position.Y, 0.95f, 1.05f);
    }

    [Theory]
    [InlineData(new[] { 1f / 60 }, 1)]
    [InlineData(new[] { 1f / 120, 1f / 120 }, 1)]
    [InlineData(new[] { 0.1f }, 6)]
    [InlineData(new[] { 0.5f }, 8)]         // capped; the rest is dropped
    [InlineData(new[] { 0f }, 0)]
    public void FixedStep_RunsTheStepsDueForTheFrameTime(float[] frames, int expectedSteps)
    {
        // Steps are summed over the frames, since two frames of 1/120 second owe one step between
        // them. A frame of 0.5 second would owe 30 steps but runs 8.
        int steps = 0;
        foreach (var dt in frames)
        {
            E.Physics.Step(dt);
            steps += E.Physics.StepsLastFrame;
        }
        Assert.Equal(expectedSteps, steps);
        // A normal frame afterwards must run exactly one step. If the time beyond the cap were
        // carried over instead of dropped, it would run more.
        E.Physics.Step(1f / 60);
        Assert.Equal(1, E.Physics.StepsLastFrame);
    }

    [Fact]
    public void Mass_RejectsZero_WithTheObjectsName()
    {
        var body = Piece(Vector3.Zero, kinematic: false).GetComponent<Rigidbody>()!;
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0);
        // The object's name in the message tells which body in the scene was given the bad mass.
        Assert.Contains("'piece'", ex.Message);
    }
}
