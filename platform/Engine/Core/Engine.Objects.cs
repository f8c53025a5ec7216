using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Platform.Data;

namespace Platform;

// Creating, copying and finding scene objects.
public sealed partial class Engine
{
    /// <summary>Creates an empty, active object at the root of the active scene (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        Attach(o, parent);
        BringToLife(o);
        return o;
    }

    /// <summary>Copies an object and its children (a live object or a template's root); creation calls run inside.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        var copy = ObjectCloner.Clone(original);
        if (parent is null)
        {
            copy.Transform.LocalPosition = original.Transform.Position;
            copy.Transform.LocalRotation = original.Transform.Rotation;
        }
        Attach(copy, parent);
        BringToLife(copy);
        return copy;
    }

    /// <summary>Copies an object and places it at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = ObjectCloner.Clone(original);
        Attach(copy, parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        BringToLife(copy);
        return copy;
    }

    /// <summary>
    /// Makes a live copy of a template. A missing template (a reference left empty in the data) is a fault of the
    /// data: the call throws and creates nothing, so the step that needed the copy ends there; the engine logs it
    /// with the component and callback it ended.
    /// </summary>
    public SceneObject Instantiate(Template? template, Transform? parent = null) =>
        Instantiate(Required(template).Root, parent);

    public SceneObject Instantiate(Template? template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(Required(template).Root, position, rotation, parent);

    private static Template Required(Template? template) =>
        template ?? throw new ArgumentNullException(nameof(template), "Instantiate: the template is missing (an empty template reference); nothing was created.");

    /// <summary>Copies a component's object; returns the matching component of the copy.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var (copy, map) = ObjectCloner.CloneWithMap(original.SceneObject);
        if (parent is null)
        {
            copy.Transform.LocalPosition = original.SceneObject.Transform.Position;
            copy.Transform.LocalRotation = original.SceneObject.Transform.Rotation;
        }
        Attach(copy, parent);
        BringToLife(copy);
        return (T)map[original];
    }

    private void Attach(SceneObject o, Transform? parent)
    {
        if (parent is not null && parent.SceneObject.Scene is not null)
        {
            o.Transform.AttachTo(parent);
            o.SetSceneRecursive(parent.SceneObject.Scene);
        }
        else
        {
            var scene = Scenes.ActiveScene;
            o.SetSceneRecursive(scene);
            scene.RootList.Add(o);
        }
    }

    /// <summary>One active component of type T among the loaded scenes (persistent scene first), or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        T? found = null;
        foreach (var r in Scenes.Persistent.RootList) if ((found = FindIn<T>(r)) is not null) return found;
        foreach (var r in Scenes.ActiveScene.RootList) if ((found = FindIn<T>(r)) is not null) return found;
        return null;
    }

    private static T? FindIn<T>(SceneObject o) where T : class
    {
        if (!o.ActiveInHierarchy) return null;
        foreach (var c in o.ComponentList) if (c is T t && IsSearchable(c)) return t;
        foreach (var ch in o.Transform.ChildList) if (FindIn<T>(ch.SceneObject) is { } f) return f;
        return null;
    }

    /// <summary>Every active component of type T among the loaded scenes.</summary>
    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        void Walk(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            foreach (var c in o.ComponentList) if (c is T t && IsSearchable(c)) list.Add(t);
            foreach (var ch in o.Transform.ChildList) Walk(ch.SceneObject);
        }
        foreach (var r in Scenes.Persistent.RootList) Walk(r);
        foreach (var r in Scenes.ActiveScene.RootList) Walk(r);
        return list;
    }

    // A component counts for searches from the moment it is in a scene, before its own creation call: a component
    // created earlier in the same scene or copy may look for it (a singleton holder must find the designer's one).
    private static bool IsSearchable(Component c) =>
        c.Enabled && !c.IsDestroyed && !c.Destroying && !c.SceneObject.Destroying;

    /// <summary>Every object of the loaded scenes, depth-first, inactive ones included.</summary>
    public List<SceneObject> AllObjects()
    {
        var list = new List<SceneObject>();
        foreach (var r in Scenes.Persistent.RootList) r.CollectHierarchy(list);
        foreach (var r in Scenes.ActiveScene.RootList) r.CollectHierarchy(list);
        return list;
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects()) if (o.ActiveInHierarchy && o.CompareTag(tag)) return o;
        return null;
    }
}
