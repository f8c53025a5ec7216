using System.Collections;

namespace Platform.Data;

/// <summary>
/// Copies an object tree: names, tags, active flags, placement and every component with its data fields.
/// References into the copied tree are redirected to the copies; lists, arrays, dictionaries and nested records are
/// copied deeply, so a copy shares no mutable data with its original; assets, templates and objects outside the
/// tree stay shared. Fields that are not data fields start from the component's constructor values.
/// </summary>
public static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original) => CloneWithMap(original).Copy;

    /// <summary>Copies several trees with one shared map, so references between them are redirected too.</summary>
    public static SceneObject[] CloneMany(IReadOnlyList<SceneObject> originals)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var copies = new SceneObject[originals.Count];
        for (int i = 0; i < copies.Length; i++) copies[i] = CopyStructure(originals[i], null, map, pairs);
        CopyFields(pairs, map);
        return copies;
    }

    private static void CopyFields(List<(Component From, Component To)> pairs, Dictionary<object, object> map)
    {
        foreach (var (from, to) in pairs)
            foreach (var f in TypeMap.Of(from.GetType()).Fields)
                f.Field.SetValue(to, CopyValue(f.Field.GetValue(from), map));
    }

    public static (SceneObject Copy, Dictionary<object, object> Map) CloneWithMap(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var copy = CopyStructure(original, null, map, pairs);
        CopyFields(pairs, map);
        return (copy, map);
    }

    private static SceneObject CopyStructure(SceneObject src, SceneObject? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag };
        dst.SetActiveSilently(src.ActiveSelf);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (parent is not null) dst.Transform.AttachTo(parent.Transform);
        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            nc.SetEnabledSilently(c.Enabled);
            nc.Attach(dst);
            dst.ComponentList.Add(nc);
            map[c] = nc;
            pairs.Add((c, nc));
        }
        foreach (var child in src.Transform.ChildList)
            CopyStructure(child.SceneObject, dst, map, pairs);
        dst.RecomputeInertHierarchy();
        return dst;
    }

    internal static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string or Asset or Template or Texture: return value;
            case SceneObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
                return copy;
            }
            case IDictionary dict:
            {
                var copy = (IDictionary)Activator.CreateInstance(dict.GetType())!;
                foreach (DictionaryEntry e in dict) copy[e.Key] = CopyValue(e.Value, map);
                return copy;
            }
            case IList list when value.GetType().IsGenericType:
            {
                var copy = (IList)Activator.CreateInstance(list.GetType())!;
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
            case ICopyableData copyable:
                return copyable.CopyData(v => CopyValue(v, map));
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (TypeMap.IsRecord(type))
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            foreach (var f in TypeMap.Of(type).Fields) f.Field.SetValue(copy, CopyValue(f.Field.GetValue(value), map));
            return copy;
        }
        // Plain value types (vectors, colours, references by path) copy by assignment.
        return value;
    }
}

/// <summary>Data that knows how to copy itself for a template copy, redirecting references with the given map.</summary>
public interface ICopyableData
{
    object CopyData(Func<object?, object?> copyReference);
}
