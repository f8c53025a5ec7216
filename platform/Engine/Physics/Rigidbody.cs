using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// Makes its object a moving body of the physics world, carrying the colliders on the object and its children.
/// <para>A <b>dynamic</b> body is moved by the physics step: gravity, forces, collisions with solid colliders of every
/// kind; its pose is written back to its transform after each step. Moving its transform from code teleports it.</para>
/// <para>A <b>kinematic</b> body (<see cref="IsKinematic"/>) is moved by code: each step it goes from wherever its
/// transform was put by <see cref="Velocity"/> × step, ignoring gravity and forces, and slides along solid colliders
/// that have no body (a track's solid edges keep a kinematic runner on the track). It pushes dynamic bodies and is
/// never pushed back.</para>
/// Velocities are in world axes, units per second; angular velocity in radians per second.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Mass in kilograms; must be above 0.</summary>
    [field: DataField]
    public float Mass
    {
        get;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"The mass of '{Name}' must be a finite number above 0.");
            field = value;
            MassDirty = true;
        }
    } = 1f;

    /// <summary>Linear drag per second: 0 none; 1 loses about half the speed in a second.</summary>
    [field: DataField]
    public float Drag { get; set; }

    /// <summary>Angular drag per second.</summary>
    [field: DataField]
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Falls under the world's gravity (dynamic bodies only).</summary>
    [field: DataField]
    public bool UseGravity { get; set; } = true;

    /// <summary>Moved by code and velocity rather than by forces; see the class notes.</summary>
    [field: DataField]
    public bool IsKinematic { get; set; }

    /// <summary>Never turns under contacts or forces (a runner that must stay upright).</summary>
    [field: DataField]
    public bool FreezeRotation
    {
        get;
        set
        {
            field = value;
            MassDirty = true;
        }
    }

    /// <summary>World-space velocity. Set by code between steps; read back from the simulation after each step.</summary>
    public Vector3 Velocity
    {
        get;
        set
        {
            field = value;
            VelocityDirty = true;
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get;
        set
        {
            field = value;
            VelocityDirty = true;
        }
    }

    /// <summary>True while the simulation has put this dynamic body to rest.</summary>
    public bool IsSleeping => Dynamics is { } d && !IsKinematic && !d.IsActive;

    // State kept for the physics world.
    internal PhysicsWorld? World;
    internal bool Registered;
    internal Jitter2.Dynamics.RigidBody? Dynamics;
    internal readonly List<Collider> Colliders = new(2);
    internal bool ShapesDirty;
    internal bool MassDirty = true;
    internal bool VelocityDirty;
    internal bool AppliedKinematic;
    internal Vector3 PendingAcceleration;
    internal Vector3 PendingVelocityChange;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;
    internal Vector3 KinematicTarget;

    /// <summary>
    /// Adds a force for the next physics step (see <see cref="ForceMode"/>). Kinematic bodies ignore forces; a body
    /// switched from kinematic to dynamic just before takes it.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) throw new ArgumentException($"The force on '{Name}' is not a finite vector: {force}.", nameof(force));
        if (IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / Mass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: PendingVelocityChange += force / Mass; break;
            case ForceMode.VelocityChange: PendingVelocityChange += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
    }

    /// <summary>
    /// Pushes the body away from <paramref name="centre"/> with <paramref name="strength"/> that falls off linearly
    /// to 0 at <paramref name="radius"/> from the centre (no falloff when the radius is 0); a body beyond the radius
    /// is not pushed. The push acts on the body's position. <paramref name="upwardsModifier"/> lowers the centre by
    /// that much for the direction only, lifting the push. A body exactly at the centre is pushed straight up.
    /// </summary>
    public void AddExplosionForce(float strength, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(strength) || !float.IsFinite(radius) || radius < 0 || !float.IsFinite(upwardsModifier) || !IsFinite(centre))
            throw new ArgumentException($"Explosion on '{Name}': strength {strength}, centre {centre}, radius {radius} and upwards modifier {upwardsModifier} must be finite, the radius 0 or more.");
        var position = Transform.Position;
        float distance = Vector3.Distance(position, centre);
        if (radius > 0 && distance > radius) return;
        float falloff = radius > 0 ? 1f - distance / radius : 1f;
        var direction = position - (centre - new Vector3(0, upwardsModifier, 0));
        direction = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitY;
        AddForce(direction * (strength * falloff), mode);
    }

    /// <summary>Velocities read back from the simulation; unlike the setters, not pushed back into it.</summary>
    internal void SetSimulatedVelocity(Vector3 velocity, Vector3 angular)
    {
        Velocity = velocity;
        AngularVelocity = angular;
        VelocityDirty = false;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable() => Engine.Physics.Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);
}
