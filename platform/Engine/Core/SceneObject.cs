using System.Numerics;

namespace Platform;

/// <summary>
/// A node of a scene: name, tag, active flag, one <see cref="Platform.Transform"/> and an ordered list of components.
/// Create objects through <see cref="Engine.CreateObject"/> or <see cref="Engine.Instantiate(SceneObject, Transform?)"/>.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> ComponentList = new(2);
    internal int ComponentVersion;
    internal bool Destroying;
    internal bool DestroyQueued;
    private bool _activeSelf = true;
    private string _tag = "Untagged";

    internal SceneObject(string name)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
    }

    public Transform Transform { get; }

    /// <summary>The scene holding this object; null for template prototypes and destroyed objects.</summary>
    public Scene? Scene { get; internal set; }

    public Engine? Engine => Scene?.Engine;

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>Exact, ordinal tag comparison.</summary>
    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy { get; internal set; } = true;

    public IReadOnlyList<Component> Components => ComponentList;

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    /// <summary>Activates or deactivates; enable and disable calls run inside this call.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        if (Engine is { } e) e.OnActivationChanged(this);
        else RecomputeInertHierarchy();
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    internal void RecomputeInertHierarchy()
    {
        ActiveInHierarchy = _activeSelf && (Parent?.ActiveInHierarchy ?? true);
        foreach (var c in Transform.ChildList) c.SceneObject.RecomputeInertHierarchy();
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; for an active object its creation and enable calls run before this returns.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"'{type.FullName}' is not a component type that can be added.", nameof(type));
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AddExisting(c);
        return c;
    }

    internal void AddExisting(Component c)
    {
        c.Attach(this);
        ComponentList.Add(c);
        ComponentVersion++;
        Engine?.RefreshComponent(c);
    }

    internal void RemoveInert(Component c)
    {
        if (ComponentList.Remove(c)) ComponentVersion++;
        c.IsDestroyed = true;
    }

    internal void RemoveComponentEntry(Component c)
    {
        if (ComponentList.Remove(c)) ComponentVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Depth-first, this object first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in Transform.ChildList)
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.ChildList)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>This object, then its parents upwards.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
            if (o.GetComponent<T>() is { } t) return t;
        return null;
    }

    /// <summary>Visits this object and all descendants depth-first, parents before children, inactive ones included.</summary>
    public void Walk(Action<SceneObject> visit)
    {
        visit(this);
        for (int i = 0; i < Transform.ChildList.Count; i++) Transform.ChildList[i].SceneObject.Walk(visit);
    }

    /// <summary>Appends this object and all descendants, depth-first, inactive ones included.</summary>
    public void CollectHierarchy(List<SceneObject> results)
    {
        results.Add(this);
        for (int i = 0; i < Transform.ChildList.Count; i++) Transform.ChildList[i].SceneObject.CollectHierarchy(results);
    }

    /// <summary>The descendant at a name path "a/b", or null.</summary>
    public SceneObject? FindChild(string nameOrPath) => Transform.Find(nameOrPath)?.SceneObject;

    internal void Reparent(SceneObject? parent)
    {
        var oldScene = Scene;
        if (Parent is null) oldScene?.RootList.Remove(this);
        Transform.AttachTo(parent?.Transform);
        if (parent is null) oldScene?.RootList.Add(this);
        else if (parent.Scene != oldScene) SetSceneRecursive(parent.Scene);
        if (Engine is { } e) e.OnActivationChanged(this);
        else RecomputeInertHierarchy();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.ChildList) c.SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>Destroys this object and its children at the end of the frame.</summary>
    public void Destroy() => Engine?.Destroy(this);

    /// <summary>Destroys this object and its children now.</summary>
    public void DestroyImmediate()
    {
        if (Engine is { } e) e.DestroyImmediate(this);
        else IsDestroyed = true;
    }

    /// <summary>Moves this root object into the persistent scene, so single-mode loads keep it.</summary>
    public void SurviveSceneLoads() => Engine?.Scenes.KeepAcrossLoads(this);

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
}
