using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>
/// Rigid bodies and colliders of the running scenes, stepped at a fixed rate; delivers trigger contacts.
/// <para><see cref="Step"/> runs once per frame (see <see cref="Engine.Step()"/>): the frame's game time is added to an
/// accumulator and consumed in fixed steps of <see cref="FixedDeltaTime"/>, at most <see cref="MaxStepsPerFrame"/>
/// of them, so a slow frame cannot spiral; the time beyond the cap is dropped. Each fixed step:</para>
/// <list type="number">
/// <item>binds colliders that joined, left or changed since the last step to their bodies;</item>
/// <item>places colliders without a body where their transforms are;</item>
/// <item>moves kinematic bodies by their velocity and prepares dynamic ones (forces, velocities set by code);</item>
/// <item>advances the dynamics (dynamic bodies against every solid collider) and writes dynamic poses back to the
/// transforms;</item>
/// <item>finds trigger contacts (sweep-and-prune broadphase, then an exact overlap test, sampled along the way for a
/// collider that moved far enough in the step to pass through another) and reports begin/stay/end.</item>
/// </list>
/// Contacts ended by an object that leaves between steps are reported at the start of the next frame's physics.
/// Everything runs on the main thread; the dynamics library is stepped single-threaded and in its repeatable order,
/// so a recorded play replays to the same poses in any process.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>A collider that moves farther than this in one step is taken to have been placed, not moved.</summary>
    internal const float TeleportDistance = 10f;

    private readonly Engine _engine;
    private readonly World _dynamics;
    private readonly SlotList<Collider> _colliders = new(256);
    private readonly List<Rigidbody> _bodies = new(64);
    private readonly List<Collider> _rebind = new(64);
    private readonly SweepAndPrune _broadphase = new();
    private readonly List<(Collider, Collider)> _pairs = new(256);
    private readonly TriggerContacts _contacts;
    private readonly ShapePool _shapes = new();
    private readonly Action<Jitter2.Dynamics.Arbiter> _contactBegun;
    private double _accumulator;
    private int _nextId;
    private bool _disposed;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        // The regular solver takes contacts in the order of a hash set whose hash is seeded anew by every process,
        // so the same play stepped twice would come out differently; the deterministic one orders them by the
        // ids of their shapes.
        _dynamics = new World { Gravity = new Jitter2.LinearMath.JVector(0, -9.81f, 0), SolveMode = SolveMode.Deterministic };
        _contactBegun = _ => SolidContactsBegun++;
        _contacts = new TriggerContacts(engine);
    }

    /// <summary>Pairs of solid bodies that can touch at once, in a world made now, before one more allocates.</summary>
    internal const int ReservedSolidContacts = 128;

    private bool _reserved;

    // The dynamics library grows what it keeps of touching bodies (the pair records, the lists that hold them,
    // the solver's sorted contacts and islands) the first time more pairs touch than ever before in the world,
    // and keeps it after. A finish's pieces tumble into a pile of up to about a hundred pairs, a new high partway
    // through some plays, so a frame long into a level allocated. A row of boxes on a floor, each touching it,
    // stepped before anything else is in the world, parted and taken away, leaves that room in place. It waits for
    // the world's first body, so a start whose first scene has none (the splash) does not pay for it before its
    // first frame.
    private void ReserveSolidContacts(int pairs)
    {
        if (_reserved) return;
        _reserved = true;
        var floor = _dynamics.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        floor.AddShape(new BoxShape(2f * pairs, 1f, 1f), MassInertiaUpdateMode.Preserve);
        var boxes = new RigidBody[pairs];
        for (int i = 0; i < pairs; i++)
        {
            var box = boxes[i] = _dynamics.CreateRigidBody();
            box.AddShape(new BoxShape(1f));
            box.Position = new JVector(2f * i - pairs + 1f, 0.9f, 0f);
        }
        _dynamics.Step(FixedDeltaTime, multiThread: false);
        // The floor taken from under them, they part from it in one step, as touching pieces do when they part.
        floor.Position = new JVector(0f, -10f, 0f);
        _dynamics.Step(FixedDeltaTime, multiThread: false);
        foreach (var box in boxes) _dynamics.Remove(box);
        _dynamics.Remove(floor);
    }

    /// <summary>Length of one physics step in game seconds; 1/60 unless changed.</summary>
    public float FixedDeltaTime
    {
        get;
        set
        {
            if (!(value > 0 && value <= 0.1f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be above 0 and at most 0.1 s.");
            field = value;
        }
    } = 1f / 60f;

    /// <summary>Most fixed steps run in one frame; the rest of a long frame's time is dropped.</summary>
    public int MaxStepsPerFrame
    {
        get;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "At least one physics step per frame is needed.");
            field = value;
        }
    } = 8;

    /// <summary>Acceleration of dynamic bodies that use gravity, in units per second squared.</summary>
    public Vector3 Gravity
    {
        get => JitterConvert.ToV(_dynamics.Gravity);
        set => _dynamics.Gravity = JitterConvert.ToJ(value);
    }

    /// <summary>Colliders taking part (enabled, on active objects).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Rigid bodies taking part.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Trigger contacts touching after the last step.</summary>
    public int ContactCount => _contacts.Count;

    /// <summary>Contacts between solid bodies that the dynamics library keeps, and its islands of touching bodies.</summary>
    public int SolidContactCount => _dynamics.RawData.ActiveContacts.Length + _dynamics.RawData.InactiveContacts.Length;
    public int IslandCount => _dynamics.Islands.Count;

    /// <summary>Contacts between solid bodies begun since the world was made: one that begins as another ends leaves
    /// <see cref="SolidContactCount"/> as it was, but not this.</summary>
    public long SolidContactsBegun { get; private set; }

    /// <summary>Fixed steps run by the last frame.</summary>
    public int StepsLastFrame { get; private set; }

    /// <summary>Runs the fixed steps due for <paramref name="deltaTime"/> game seconds.</summary>
    internal void Step(float deltaTime)
    {
        if (!(deltaTime >= 0) || !float.IsFinite(deltaTime))
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "The frame time must be a finite number of seconds, 0 or more.");
        ObjectDisposedException.ThrowIf(_disposed, this);
        _contacts.Deliver();
        _accumulator += deltaTime;
        int steps = 0;
        // The tolerance absorbs rounding, so a frame of exactly one step's length runs exactly one step.
        while (_accumulator >= FixedDeltaTime - 1e-7 && steps < MaxStepsPerFrame)
        {
            _accumulator = Math.Max(0, _accumulator - FixedDeltaTime);
            FixedStep(FixedDeltaTime);
            steps++;
        }
        if (_accumulator >= FixedDeltaTime) _accumulator = 0;
        StepsLastFrame = steps;
    }

    private void FixedStep(float dt)
    {
        BindPending();
        PlaceStaticColliders();
        PrepareBodies(dt);
        _dynamics.Step(dt, multiThread: false);
        FinishBodies();
        PlaceBodyColliders();
        DetectTriggers();
    }

    internal void Register(Collider c)
    {
        if (c.Registered || _disposed) return;
        c.World = this;
        c.Registered = true;
        c.Id = ++_nextId;
        c.Body = null;
        c.HasShape = false;
        _colliders.Add(c);
        _broadphase.Add(c);
        MarkRebind(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        _colliders.Remove(c);
        // The body stays named on the collider so that the end reports still reach the body's object.
        if (c.Body is { } body && body.Colliders.Remove(c)) body.ShapesDirty = true;
        RemoveStatic(c);
        _contacts.Remove(c);
    }

    internal void Register(Rigidbody b)
    {
        if (b.Registered || _disposed) return;
        if (!(b.Mass > 0) || !float.IsFinite(b.Mass))
        {
            _engine.Log.Error($"Rigidbody on '{b.Name}': mass {b.Mass} must be a finite number above 0; using 1.");
            b.Mass = 1f;
        }
        b.World = this;
        b.Registered = true;
        b.Dynamics = null;
        b.ShapesDirty = b.MassDirty = true;
        _bodies.Add(b);
        MarkSubtree(b.SceneObject);
    }

    internal void Unregister(Rigidbody b)
    {
        if (!b.Registered) return;
        b.Registered = false;
        _bodies.Remove(b);
        if (b.Dynamics is { } d && !_disposed)
        {
            _shapes.ClearAndKeep(d);
            _dynamics.Remove(d);
        }
        b.Dynamics = null;
        foreach (var c in b.Colliders) MarkRebind(c);
        b.Colliders.Clear();
    }

    /// <summary>A collider's trigger flag changed: it may join or leave the dynamics.</summary>
    internal void Rebind(Collider c)
    {
        if (c.Registered) MarkRebind(c);
    }

    private void MarkRebind(Collider c)
    {
        if (c.BindingDirty) return;
        c.BindingDirty = true;
        _rebind.Add(c);
    }

    private void MarkSubtree(SceneObject o)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider { Registered: true } c) MarkRebind(c);
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) MarkSubtree(children[i].SceneObject);
    }

    private void DetectTriggers()
    {
        _pairs.Clear();
        _broadphase.FindPairs(_pairs);
        _contacts.BeginDetection();
        for (int i = 0; i < _pairs.Count; i++)
        {
            var (a, b) = _pairs[i];
            if (Touching(a, b)) _contacts.Touch(a, b);
        }
        _contacts.EndDetection();
        _contacts.Deliver();
    }

    // A pair that moved relative to each other by more than about half the thinner shape in this step is also
    // tested at points along the way, so a fast collider cannot step over a thin trigger.
    private static bool Touching(Collider a, Collider b)
    {
        if (!a.Swept && !b.Swept) return WorldShape.Overlaps(a.Shape, b.Shape);
        var da = a.Swept ? a.Shape.Position - a.Previous.Position : Vector3.Zero;
        var db = b.Swept ? b.Shape.Position - b.Previous.Position : Vector3.Zero;
        float travel = (da - db).Length();
        float spacing = MathF.Max(0.02f, 0.5f * MathF.Min(a.Shape.MinHalfExtent, b.Shape.MinHalfExtent));
        int samples = Math.Clamp((int)MathF.Ceiling(travel / spacing), 1, 64);
        for (int k = samples; k >= 1; k--)
        {
            float back = 1f - (float)k / samples;
            if (WorldShape.Overlaps(a.Shape.Moved(-da * back), b.Shape.Moved(-db * back))) return true;
        }
        return false;
    }

    private static void UpdatePlacement(Collider c)
    {
        var shape = c.ComputeShape();
        c.PlacedVersion = c.Transform.WorldVersion;
        c.Previous = c.HasShape ? c.Shape : shape;
        c.Shape = shape;
        c.HasShape = true;
        var moved = shape.Position - c.Previous.Position;
        float distance = moved.Length();
        c.Swept = distance > 1e-5f && distance <= TeleportDistance;
        if (c.Swept)
        {
            c.SweepMin = Vector3.Min(shape.Min, c.Previous.Min);
            c.SweepMax = Vector3.Max(shape.Max, c.Previous.Max);
        }
        else
        {
            c.SweepMin = shape.Min;
            c.SweepMax = shape.Max;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _dynamics.Dispose();
    }
}
