using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics;

/// <summary>
/// The dynamics shapes of bodies, kept for reuse by the body-frame shape they were made for. A body's shapes are
/// rebuilt whenever one of its colliders joins or leaves (a crowd member taking its slot), and bodies come and go
/// with their levels; the shapes they give back serve the next body that needs the same one, so neither a rebuild
/// nor a replayed level allocates once the pool holds what a level uses.
/// </summary>
internal sealed class ShapePool
{
    private const int MaxKept = 1024;

    private readonly record struct Key(ShapeKind Kind, Vector3 Extents, Vector3 Position, Quaternion Rotation);

    private readonly Dictionary<Key, Stack<RigidBodyShape>> _free = new();
    private readonly Dictionary<RigidBodyShape, Key> _keys = new(ReferenceEqualityComparer.Instance);
    private int _kept;

    /// <summary>A shape for <paramref name="local"/> (the collider's shape in the body's frame): a kept one, or a new one.</summary>
    public RigidBodyShape Take(in WorldShape world, in WorldShape local)
    {
        var key = new Key(local.Kind, local.Extents, local.Position, local.Rotation);
        if (_free.TryGetValue(key, out var kept) && kept.Count > 0)
        {
            _kept--;
            return kept.Pop();
        }
        RigidBodyShape shape = Collider.CreateDynamicsShape(world);
        if (local.Position.LengthSquared() > 1e-10f || !PhysicsWorld.Near(local.Rotation, Quaternion.Identity))
            shape = new TransformedShape(shape, JitterConvert.ToJ(local.Position), JMatrix.CreateFromQuaternion(JitterConvert.ToJ(local.Rotation)));
        _keys[shape] = key;
        return shape;
    }

    /// <summary>Takes every shape off <paramref name="body"/> and keeps them for reuse.</summary>
    public void ClearAndKeep(JBody body)
    {
        // One by one from the last: clearing them all at once allocates inside the dynamics library.
        var shapes = body.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--)
        {
            var shape = shapes[i];
            body.RemoveShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            Keep(shape);
        }
    }

    private void Keep(RigidBodyShape shape)
    {
        if (!_keys.TryGetValue(shape, out var key)) return;
        if (_kept >= MaxKept)
        {
            _keys.Remove(shape);
            return;
        }
        if (!_free.TryGetValue(key, out var stack)) _free[key] = stack = new Stack<RigidBodyShape>();
        stack.Push(shape);
        _kept++;
    }
}
