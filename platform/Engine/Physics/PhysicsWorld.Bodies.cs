using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics;

// The link with the dynamics library: which collider belongs to which body, and the poses and velocities that
// pass between the transforms and the simulation around each step. All structural changes to the simulation
// (bodies and shapes made or removed) happen in BindPending and in shape rebuilds, at the start of a step.
public sealed partial class PhysicsWorld
{
    private const float Slop = 1e-3f;
    private WorldShape[] _slideShapes = new WorldShape[8];

    // The solid colliders without a body, in collider order, gathered once per step for the kinematic slides: a
    // track holds many triggers and few solids, and testing every kinematic body against every collider grew with
    // the square of the track's pieces.
    private Collider[] _solids = new Collider[32];
    private int _solidCount = -1;

    private void BindPending()
    {
        for (int i = 0; i < _rebind.Count; i++)
        {
            var c = _rebind[i];
            c.BindingDirty = false;
            if (!c.Registered) continue;
            var body = FindBody(c);
            c.BoundParent = c.SceneObjectOrNull?.Parent;
            if (c.Body is { } old && old != body && old.Colliders.Remove(c)) old.ShapesDirty = true;
            c.Body = body;
            if (body is not null)
            {
                if (!body.Colliders.Contains(c)) body.Colliders.Add(c);
                body.ShapesDirty = true;
            }
            if (body is null && c.IsSolid) { if (c.StaticBody is null) CreateStatic(c); }
            else RemoveStatic(c);
        }
        _rebind.Clear();
    }

    private static Rigidbody? FindBody(Collider c)
    {
        for (var o = c.SceneObjectOrNull; o is not null; o = o.Parent)
        {
            var list = o.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody { Registered: true } b) return b;
        }
        return null;
    }

    private void CreateStatic(Collider c)
    {
        var shape = c.ComputeShape();
        ReserveSolidContacts(ReservedSolidContacts);
        var body = _dynamics.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.AddShape(Collider.CreateDynamicsShape(shape), MassInertiaUpdateMode.Preserve);
        body.Position = JitterConvert.ToJ(shape.Position);
        body.Orientation = JitterConvert.ToJ(shape.Rotation);
        body.Tag = c;
        c.StaticBody = body;
        c.AppliedShape = shape;
    }

    private void RemoveStatic(Collider c)
    {
        if (c.StaticBody is null) return;
        if (!_disposed) _dynamics.Remove(c.StaticBody);
        c.StaticBody = null;
    }

    // Colliders without a body follow their transforms; a solid one moves its static stand-in in the simulation
    // only when it really moved, since moving a body there discards its saved contacts. Most of a level stands
    // still: a collider whose transform and size are as they were, and that did not move in the last step, keeps
    // its shape without working it out again, so a longer track costs little more per step.
    private void PlaceStaticColliders()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Body is not null) continue;
            if (c.SceneObject.Parent != c.BoundParent) MarkRebind(c);
            if (c.PlacementCurrent) continue;
            UpdatePlacement(c);
            if (c.StaticBody is not { } sb) continue;
            ref readonly var s = ref c.Shape;
            if (!Near(s.Extents, c.AppliedShape.Extents))
            {
                RemoveStatic(c);
                CreateStatic(c);
            }
            else if (!Near(s.Position, c.AppliedShape.Position) || !Near(s.Rotation, c.AppliedShape.Rotation))
            {
                sb.Position = JitterConvert.ToJ(s.Position);
                sb.Orientation = JitterConvert.ToJ(s.Rotation);
                c.AppliedShape = s;
            }
        }
    }

    private void PrepareBodies(float dt)
    {
        _solidCount = -1;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var t = b.Transform;
            var position = t.Position;
            var rotation = t.Rotation;
            if (b.Dynamics is null) CreateDynamics(b, position, rotation);
            var d = b.Dynamics!;
            if (b.ShapesDirty) RebuildShapes(b, position, rotation);
            if (b.IsKinematic != b.AppliedKinematic)
            {
                d.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
                b.AppliedKinematic = b.IsKinematic;
                b.MassDirty = b.VelocityDirty = true;
            }
            if (b.MassDirty) ApplyMass(b);
            d.AffectedByGravity = b.UseGravity;
            var damping = (DampingPerStep(b.Drag, dt), DampingPerStep(b.AngularDrag, dt));
            if (d.Damping != damping) d.Damping = damping;
            if (b.IsKinematic) PrepareKinematic(b, d, position, rotation, dt);
            else PrepareDynamic(b, d, position, rotation, dt);
        }
    }

    private void CreateDynamics(Rigidbody b, Vector3 position, Quaternion rotation)
    {
        ReserveSolidContacts(ReservedSolidContacts);
        var d = _dynamics.CreateRigidBody();
        d.Tag = b;
        d.BeginCollide += _contactBegun;
        d.Position = JitterConvert.ToJ(position);
        d.Orientation = JitterConvert.ToJ(rotation);
        d.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AppliedKinematic = b.IsKinematic;
        b.Dynamics = d;
        b.SyncedPosition = position;
        b.SyncedRotation = rotation;
        b.ShapesDirty = b.MassDirty = b.VelocityDirty = true;
    }

    // Shapes are kept in the body's frame, scale baked in; a body's colliders are rebuilt whenever one joins,
    // leaves, or changes size or place relative to the body, from the shapes the pool keeps.
    private void RebuildShapes(Rigidbody b, Vector3 position, Quaternion rotation)
    {
        var d = b.Dynamics!;
        _shapes.ClearAndKeep(d);
        var inverse = Quaternion.Conjugate(rotation);
        foreach (var c in b.Colliders)
        {
            if (!c.IsSolid) continue;
            var world = c.ComputeShape();
            var local = world;
            local.Position = Vector3.Transform(world.Position - position, inverse);
            local.Rotation = Quaternion.Normalize(inverse * world.Rotation);
            c.AppliedShape = local;
            d.AddShape(_shapes.Take(world, local), MassInertiaUpdateMode.Preserve);
        }
        b.ShapesDirty = false;
        b.MassDirty = true;
    }

    private static void ApplyMass(Rigidbody b)
    {
        var d = b.Dynamics!;
        if (b.FreezeRotation)
        {
            var none = JSymmetricMatrix.Zero;
            d.SetMassInertia(in none, 1f / b.Mass, setAsInverse: true);
        }
        else d.SetMassInertia(b.Mass);
        b.MassDirty = false;
    }

    // Drag d per second loses d × dt of the speed per step, over one step the same as v' = v / (1 + d dt).
    private static float DampingPerStep(float drag, float dt) => drag <= 0 ? 0 : Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f);

    private static void PrepareDynamic(Rigidbody b, JBody d, Vector3 position, Quaternion rotation, float dt)
    {
        // A transform moved by code since the last step teleports the body.
        if (!Near(position, b.SyncedPosition) || !Near(rotation, b.SyncedRotation))
        {
            d.Position = JitterConvert.ToJ(position);
            d.Orientation = JitterConvert.ToJ(rotation);
            d.SetActivationState(true);
        }
        bool push = b.VelocityDirty;
        var v = push ? b.Velocity : JitterConvert.ToV(d.Velocity);
        var w = push ? b.AngularVelocity : JitterConvert.ToV(d.AngularVelocity);
        if (b.PendingAcceleration != Vector3.Zero || b.PendingVelocityChange != Vector3.Zero)
        {
            v += b.PendingAcceleration * dt + b.PendingVelocityChange;
            b.PendingAcceleration = b.PendingVelocityChange = Vector3.Zero;
            push = true;
        }
        if (push)
        {
            d.Velocity = JitterConvert.ToJ(v);
            d.AngularVelocity = JitterConvert.ToJ(b.FreezeRotation ? Vector3.Zero : w);
            d.SetActivationState(true);
        }
        b.VelocityDirty = false;
    }

    // A kinematic body goes from where its transform is by its velocity; the simulation sees the whole move as
    // velocity (so it pushes dynamic bodies on the way) unless the transform was put far away, which teleports it.
    private void PrepareKinematic(Rigidbody b, JBody d, Vector3 position, Quaternion rotation, float dt)
    {
        b.PendingAcceleration = b.PendingVelocityChange = Vector3.Zero;
        var current = JitterConvert.ToV(d.Position);
        if (Vector3.DistanceSquared(position, current) > TeleportDistance * TeleportDistance)
        {
            d.Position = JitterConvert.ToJ(position);
            current = position;
        }
        if (!Near(rotation, JitterConvert.ToQ(d.Orientation))) d.Orientation = JitterConvert.ToJ(rotation);
        var target = SlideAlongSolids(b, position, position + b.Velocity * dt);
        b.KinematicTarget = target;
        d.Velocity = JitterConvert.ToJ((target - current) / dt);
        d.AngularVelocity = JVector.Zero;
        b.VelocityDirty = false;
    }

    /// <summary>
    /// Moves the body's solid colliders from <paramref name="from"/> towards <paramref name="to"/> and pushes them
    /// back out of solid colliders that have no body, removing the velocity that points into them.
    /// </summary>
    private Vector3 SlideAlongSolids(Rigidbody b, Vector3 from, Vector3 to)
    {
        int n = 0;
        foreach (var c in b.Colliders)
        {
            if (!c.IsSolid) continue;
            if (n == _slideShapes.Length) Array.Resize(ref _slideShapes, n * 2);
            _slideShapes[n++] = c.ComputeShape();
        }
        if (n == 0) return to;
        if (_solidCount < 0) GatherSolids();
        var offset = to - from;
        var velocity = b.Velocity;
        for (int pass = 0; pass < 4; pass++)
        {
            bool pushed = false;
            for (int s = 0; s < n; s++)
            {
                var moving = _slideShapes[s].Moved(offset);
                for (int i = 0; i < _solidCount; i++)
                {
                    var other = _solids[i];
                    if (!WorldShape.Penetration(moving, other.Shape, out var normal, out float depth) || depth <= Slop) continue;
                    offset += normal * (depth - Slop * 0.5f);
                    moving = moving.Moved(normal * (depth - Slop * 0.5f));
                    float into = Vector3.Dot(velocity, normal);
                    if (into < 0) velocity -= normal * into;
                    pushed = true;
                }
            }
            if (!pushed) break;
        }
        if (velocity != b.Velocity) b.SetSimulatedVelocity(velocity, b.AngularVelocity);
        return from + offset;
    }

    private void FinishBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var d = b.Dynamics!;
            var t = b.Transform;
            if (b.IsKinematic)
            {
                if (!Near(t.Position, b.KinematicTarget)) t.Position = b.KinematicTarget;
                continue;
            }
            if (!d.IsActive) continue;
            var position = JitterConvert.ToV(d.Position);
            var rotation = JitterConvert.ToQ(d.Orientation);
            t.Position = position;
            t.Rotation = rotation;
            b.SyncedPosition = position;
            b.SyncedRotation = t.Rotation;
            b.SetSimulatedVelocity(JitterConvert.ToV(d.Velocity), JitterConvert.ToV(d.AngularVelocity));
        }
    }

    // Colliders on bodies follow the poses just written; a solid one that changed size or place on its body
    // has the body's shapes rebuilt before the next step.
    private void PlaceBodyColliders()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Body is not { } b) continue;
            UpdatePlacement(c);
            if (c.SceneObject.Parent != c.BoundParent) MarkRebind(c);
            if (!c.IsSolid || b.ShapesDirty) continue;
            var t = b.Transform;
            var inverse = Quaternion.Conjugate(t.Rotation);
            var local = Vector3.Transform(c.Shape.Position - t.Position, inverse);
            if (!Near(c.Shape.Extents, c.AppliedShape.Extents) || !Near(local, c.AppliedShape.Position) ||
                !Near(Quaternion.Normalize(inverse * c.Shape.Rotation), c.AppliedShape.Rotation))
                b.ShapesDirty = true;
        }
    }

    private void GatherSolids()
    {
        _solidCount = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Body is not null || !c.IsSolid || !c.HasShape) continue;
            if (_solidCount == _solids.Length) Array.Resize(ref _solids, _solidCount * 2);
            _solids[_solidCount++] = c;
        }
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-8f;

    // q and -q are the same rotation.
    internal static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;
}
