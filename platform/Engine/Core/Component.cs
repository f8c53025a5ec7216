using System.Numerics;

namespace Platform;

/// <summary>
/// Base of all behaviour attached to a scene object.
/// <para>Call order, run by <see cref="Engine"/> (Engine.Lifecycle.cs):</para>
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first active in the hierarchy: inside AddComponent or
/// Instantiate for an object created active, deferred to the first activation for one created inactive.</item>
/// <item><see cref="OnEnable"/> whenever the component becomes enabled with its object active (never twice in a row);
/// <see cref="OnDisable"/> when that ends.</item>
/// <item><see cref="OnStart"/> once, before the first update, at the start phase of the next frame.</item>
/// <item>Per-frame calls only for components that implement <see cref="IUpdatable"/> / <see cref="ILateUpdatable"/>.</item>
/// <item><see cref="OnDestroy"/> once, after <see cref="OnDisable"/> if the component was enabled.</item>
/// </list>
/// Structural changes (create, destroy, activate) made inside any callback are safe.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    internal bool Created;   // OnCreate delivered
    internal bool Live;      // OnEnable delivered and OnDisable not yet
    internal bool Started;   // OnStart delivered
    internal bool StartQueued;
    internal bool Destroying;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int RoutineCount;   // entries in the routine list, finished ones included until the list is swept

    protected Component() { }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    internal SceneObject? SceneObjectOrNull => _sceneObject;

    public Transform Transform => SceneObject.Transform;

    /// <summary>
    /// The engine running this component's scene, set for as long as the component is in one (its destroy call
    /// included). A template prototype or a destroyed component has none, and asking throws.
    /// </summary>
    public Engine Engine => EngineOrNull
        ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' is not in a running scene (a template prototype or destroyed).");

    /// <summary>The engine, or null for template prototypes and destroyed components.</summary>
    internal Engine? EngineOrNull => _sceneObject?.Engine;

    public override string Name
    {
        get => _sceneObject?.Name ?? base.Name;
        set { if (_sceneObject is not null) _sceneObject.Name = value; else base.Name = value; }
    }

    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>The component's own switch; it runs only while enabled and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            EngineOrNull?.RefreshComponent(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    internal void Attach(SceneObject owner) => _sceneObject = owner;
    internal void SetEnabledSilently(bool enabled) => _enabled = enabled;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>
    /// Starts a timed routine hosted by this component; its first step runs inside this call. It runs until it ends,
    /// is stopped, or this component's object is deactivated or destroyed; disabling the component does not stop it.
    /// </summary>
    public Routine StartRoutine(IEnumerator<object?> routine) =>
        Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => EngineOrNull?.Routines.Stop(routine);
    public void StopAllRoutines() => EngineOrNull?.Routines.StopAll(this);

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => EngineOrNull?.Destroy(this);

    /// <summary>Destroys this component now, inside the call.</summary>
    public void DestroyImmediate()
    {
        if (EngineOrNull is { } e) e.DestroyImmediate(this);
        else _sceneObject?.RemoveInert(this);
    }
}
