using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// Base of the collider shapes. A collider takes part in physics while it is enabled on an active object: it moves
/// with the nearest <see cref="Rigidbody"/> on its object or a parent (its attached body), or, without one, stays a
/// static collider that follows its transform each physics step. A trigger collider never pushes anything; it
/// reports begin, stay and end contacts to every <see cref="ITriggerListener"/> on both colliders' objects and on
/// their bodies' objects, for every pair where at least one side is a trigger and at least one side has a body.
/// Solid colliders of dynamic bodies collide with solid colliders of every kind.
/// </summary>
public abstract class Collider : Component, ISlotted
{
    private protected Collider() { }

    /// <summary>Reports contacts instead of colliding.</summary>
    [field: DataField]
    public bool IsTrigger
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            World?.Rebind(this);
        }
    }

    /// <summary>Centre of the shape in the object's own space (scaled with it).</summary>
    [field: DataField]
    public Vector3 Center { get; set { field = value; ShapeChanged(); } }

    /// <summary>The body this collider moves with, once the physics step has bound it; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Registered ? Body : null;

    /// <summary>World-space bounds of the shape as of the last physics step.</summary>
    public (Vector3 Min, Vector3 Max) Bounds => (Shape.Min, Shape.Max);

    // State kept for the physics world; only PhysicsWorld and its helpers touch it.
    internal PhysicsWorld? World;
    internal bool Registered;
    internal int Id;
    private int _slot = -1;
    int ISlotted.Slot { get => _slot; set => _slot = value; }
    internal bool InBroadphase;
    internal bool BindingDirty;
    internal Rigidbody? Body;
    internal SceneObject? BoundParent;
    internal WorldShape Shape;
    internal WorldShape Previous;
    internal bool HasShape;
    internal bool Swept;
    internal Vector3 SweepMin, SweepMax;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal WorldShape AppliedShape;
    // The transform's world version the shape was placed from; -1 when a size or centre changed since.
    internal int PlacedVersion = -1;

    private protected void ShapeChanged() => PlacedVersion = -1;

    /// <summary>Whether the shape placed last is still where the transform puts it and it did not move in the last step.</summary>
    internal bool PlacementCurrent => HasShape && !Swept && PlacedVersion == Transform.WorldVersion;

    internal bool IsSolid => !IsTrigger;

    /// <summary>The shape placed by the current transform.</summary>
    internal abstract WorldShape ComputeShape();

    /// <summary>A dynamics-library shape of the given placed shape, in its own frame.</summary>
    internal static Jitter2.Collision.Shapes.RigidBodyShape CreateDynamicsShape(in WorldShape s)
    {
        const float min = 1e-4f;
        return s.Kind switch
        {
            ShapeKind.Box => new Jitter2.Collision.Shapes.BoxShape(
                MathF.Max(min, 2 * s.Extents.X), MathF.Max(min, 2 * s.Extents.Y), MathF.Max(min, 2 * s.Extents.Z)),
            ShapeKind.Sphere => new Jitter2.Collision.Shapes.SphereShape(MathF.Max(min, s.Extents.X)),
            _ => new Jitter2.Collision.Shapes.CapsuleShape(MathF.Max(min, s.Extents.X), 2 * s.Extents.Y),
        };
    }

    private protected static Vector3 AbsScale(Transform t) => Vector3.Abs(t.LossyScale);

    protected internal sealed override void OnEnable() => Engine.Physics.Register(this);

    protected internal sealed override void OnDisable() => World?.Unregister(this);
}
