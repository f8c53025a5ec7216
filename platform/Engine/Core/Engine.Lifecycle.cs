namespace Platform;

// Component lifecycle: creation, enable/disable, start, per-frame calls and destruction.
// Every transition goes through RefreshComponent, which compares what a component should be with what it was told
// last; that makes every entry point idempotent, so nested structural changes inside callbacks stay consistent.
public sealed partial class Engine
{
    private readonly List<Component?> _updatables = new();
    private readonly List<Component?> _lateUpdatables = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly HashSet<(Component, string)> _reportedFrameErrors = new();
    private int _updateHoles, _lateHoles;

    /// <summary>Exceptions from per-frame calls that were counted but not logged again.</summary>
    public int SuppressedExceptionCount { get; private set; }

    internal void RefreshComponent(Component c)
    {
        if (c.IsDestroyed || c is Transform) return;
        var o = c.SceneObjectOrNull;
        if (o is null || o.Scene is null) return;
        if (!c.Created)
        {
            if (!o.ActiveInHierarchy || o.Destroying) return;
            c.Created = true;
            Invoke(c, "OnCreate", static x => x.OnCreate());
            if (c.IsDestroyed) return;
        }
        // Routines belong to the object's life, not the component's switch: a disabled host keeps them.
        if (c.RoutineCount > 0 && !RoutineScheduler.CanHost(c)) Routines.StopAll(c);
        bool want = c.Enabled && o.ActiveInHierarchy && !o.Destroying && !c.Destroying;
        if (want == c.Live) return;
        c.Live = want;
        if (want)
        {
            if (c is IUpdatable) { c.UpdateSlot = _updatables.Count; _updatables.Add(c); }
            if (c is ILateUpdatable) { c.LateUpdateSlot = _lateUpdatables.Count; _lateUpdatables.Add(c); }
            if (!c.Started && !c.StartQueued) { c.StartQueued = true; _startQueue.Add(c); }
            Invoke(c, "OnEnable", static x => x.OnEnable());
        }
        else
        {
            if (c.UpdateSlot >= 0) { _updatables[c.UpdateSlot] = null; c.UpdateSlot = -1; _updateHoles++; }
            if (c.LateUpdateSlot >= 0) { _lateUpdatables[c.LateUpdateSlot] = null; c.LateUpdateSlot = -1; _lateHoles++; }
            Invoke(c, "OnDisable", static x => x.OnDisable());
        }
    }

    /// <summary>Runs creation and enable calls for a subtree that has just entered a scene.</summary>
    internal void BringToLife(SceneObject root)
    {
        RecomputeHierarchy(root);
        var list = new List<SceneObject>();
        root.CollectHierarchy(list);
        foreach (var o in list) RefreshObject(o);
    }

    internal void OnActivationChanged(SceneObject o)
    {
        if (o.Scene is null) { o.RecomputeInertHierarchy(); return; }
        var list = new List<SceneObject>();
        o.CollectHierarchy(list);
        RecomputeHierarchy(o);
        foreach (var x in list) RefreshObject(x);
    }

    private static void RecomputeHierarchy(SceneObject o)
    {
        o.ActiveInHierarchy = o.ActiveSelf && (o.Parent?.ActiveInHierarchy ?? true);
        foreach (var c in o.Transform.ChildList) RecomputeHierarchy(c.SceneObject);
    }

    private void RefreshObject(SceneObject o)
    {
        if (o.IsDestroyed || o.Scene is null) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            int version = o.ComponentVersion;
            RefreshComponent(comps[i]);
            // A callback added or removed components: start over; refreshing is idempotent.
            if (o.ComponentVersion != version) i = -1;
        }
    }

    internal void DisableHierarchy(SceneObject root)
    {
        var list = new List<SceneObject>();
        root.CollectHierarchy(list);
        foreach (var o in list) o.Destroying = true;
        foreach (var o in list) RefreshObject(o);
    }

    /// <summary>Destroys an object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (!o.IsAlive() || o.DestroyQueued) return;
        o.DestroyQueued = true;
        _destroyQueue.Add(o);
    }

    /// <summary>Destroys a component at the end of this frame.</summary>
    public void Destroy(Component? c)
    {
        if (!c.IsAlive()) return;
        if (c is Transform) { Destroy(c.SceneObject); return; }
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys an object and its children now: disable calls for the whole subtree, then destroy calls.</summary>
    public void DestroyImmediate(SceneObject? o)
    {
        if (!o.IsAlive()) return;
        var list = new List<SceneObject>();
        o.CollectHierarchy(list);
        foreach (var x in list) x.Destroying = true;
        foreach (var x in list) RefreshObject(x);
        foreach (var x in list)
        {
            for (int i = 0; i < x.ComponentList.Count; i++)
            {
                var c = x.ComponentList[i];
                if (c.IsDestroyed) continue;
                if (c.Created) Invoke(c, "OnDestroy", static y => y.OnDestroy());
                c.IsDestroyed = true;
                Routines.StopAll(c);
            }
        }
        var scene = o.Scene;
        if (o.Parent is null) scene?.RootList.Remove(o);
        else o.Transform.AttachTo(null);
        foreach (var x in list)
        {
            x.IsDestroyed = true;
            x.Scene = null;
        }
    }

    /// <summary>Destroys a component now: its disable call (if enabled), then its destroy call.</summary>
    public void DestroyImmediate(Component? c)
    {
        if (!c.IsAlive()) return;
        if (c is Transform) { DestroyImmediate(c.SceneObject); return; }
        c.Destroying = true;
        RefreshComponent(c);
        if (c.Created) Invoke(c, "OnDestroy", static y => y.OnDestroy());
        c.IsDestroyed = true;
        Routines.StopAll(c);
        c.SceneObject.RemoveComponentEntry(c);
    }

    private void FlushDestroys()
    {
        // Destroy calls may queue more destroys; loop until nothing is pending.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyImmediate(_componentDestroyQueue[i]);
            _componentDestroyQueue.Clear();
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyImmediate(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
    }

    private void RunStartPhase()
    {
        // Components enabled by a start call are started in the same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (!c.Live || c.Started) continue;
            c.Started = true;
            Invoke(c, "OnStart", static x => x.OnStart());
        }
        _startQueue.Clear();
    }

    private void RunUpdatePhase()
    {
        int count = _updatables.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _updatables[i];
            if (c is null || !c.Live || !c.Started) continue;
            try { ((IUpdatable)c).OnUpdate(); }
            catch (Exception ex) { ReportFrameException(c, "OnUpdate", ex); }
        }
        Compact(_updatables, ref _updateHoles, static (c, i) => c.UpdateSlot = i);
    }

    private void RunLateUpdatePhase()
    {
        int count = _lateUpdatables.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _lateUpdatables[i];
            if (c is null || !c.Live || !c.Started) continue;
            try { ((ILateUpdatable)c).OnLateUpdate(); }
            catch (Exception ex) { ReportFrameException(c, "OnLateUpdate", ex); }
        }
        Compact(_lateUpdatables, ref _lateHoles, static (c, i) => c.LateUpdateSlot = i);
    }

    private static void Compact(List<Component?> list, ref int holes, Action<Component, int> setSlot)
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c is null) continue;
            list[w] = c;
            setSlot(c, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
        holes = 0;
    }

    // Hosts and tests create, enable and destroy objects between frames too; the callbacks still see this engine.
    internal void Invoke(Component c, string callback, Action<Component> call)
    {
        using var current = Enter();
        try { call(c); }
        catch (Exception ex) { ReportException(c, callback, ex); }
    }

    /// <summary>Logs an exception thrown by a callback with the component type, object name and callback.</summary>
    internal void ReportException(Component c, string callback, Exception ex)
    {
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
        Log.Error($"{c.GetType().Name} on '{c.Name}' threw in {callback}", inner);
    }

    /// <summary>Per-frame exceptions are logged once per component and callback, then only counted.</summary>
    private void ReportFrameException(Component c, string callback, Exception ex)
    {
        if (_reportedFrameErrors.Add((c, callback))) ReportException(c, callback, ex);
        else SuppressedExceptionCount++;
    }

    internal void ForEachLiveComponent(Action<Component> visit)
    {
        void Walk(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            foreach (var c in o.ComponentList) if (c.Live) visit(c);
            foreach (var ch in o.Transform.ChildList) Walk(ch.SceneObject);
        }
        foreach (var r in Scenes.Persistent.RootList.ToArray()) Walk(r);
        foreach (var r in Scenes.ActiveScene.RootList.ToArray()) Walk(r);
    }
}
