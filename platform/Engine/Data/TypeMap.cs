using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Data;

/// <summary>One data field of a type: its name in data files and the field behind it.</summary>
public sealed class FieldSpec(string name, FieldInfo field)
{
    public string Name { get; } = name;
    public bool Required { get; } = field.GetCustomAttribute<DataFieldAttribute>()?.Required == true;
    public double Min { get; } = field.GetCustomAttribute<DataFieldAttribute>()?.Min ?? double.NegativeInfinity;
    public double Max { get; } = field.GetCustomAttribute<DataFieldAttribute>()?.Max ?? double.PositiveInfinity;
    public FieldInfo Field { get; } = field;
    public Type FieldType => Field.FieldType;
}

/// <summary>
/// The data fields of a type, found by reflection once and cached: public instance fields, and non-public ones
/// marked <see cref="DataFieldAttribute"/> (auto-property backing fields take the property's name), from the
/// type and its bases, base fields first, each in declaration order.
/// </summary>
public static class TypeMap
{
    private static readonly ConcurrentDictionary<Type, FieldMap> Cache = new();
    private static readonly ConcurrentDictionary<Type, bool> Records = new();

    public static FieldMap Of(Type type) => Cache.GetOrAdd(type, Build);

    /// <summary>
    /// Whether the type is marked <see cref="DataRecordAttribute"/>. Asked for every value read or copied, so the
    /// answer is cached: looking the attribute up each time cost a good part of a level's load.
    /// </summary>
    public static bool IsRecord(Type type) => Records.GetOrAdd(type, static t => Attribute.IsDefined(t, typeof(DataRecordAttribute)));

    private static FieldMap Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(Asset) && t != typeof(EngineObject); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var fields = new List<FieldSpec>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            {
                if (f.IsInitOnly || f.IsLiteral || f.GetCustomAttribute<NotDataAttribute>() is not null) continue;
                bool marked = f.GetCustomAttribute<DataFieldAttribute>() is not null;
                if (!f.IsPublic && !marked) continue;
                var name = f.Name;
                if (name.StartsWith('<') && name.EndsWith(">k__BackingField", StringComparison.Ordinal))
                    name = name[1..name.IndexOf('>')];
                fields.Add(new FieldSpec(name, f));
            }
        }
        return new FieldMap(fields);
    }
}

/// <summary>The cached data fields of one type, by order and by name.</summary>
public sealed class FieldMap
{
    private readonly Dictionary<string, FieldSpec> _byName;

    internal FieldMap(List<FieldSpec> fields)
    {
        Fields = fields;
        _byName = new Dictionary<string, FieldSpec>(StringComparer.Ordinal);
        foreach (var f in fields) _byName[f.Name] = f;
    }

    public IReadOnlyList<FieldSpec> Fields { get; }

    public FieldSpec? Find(string name) => _byName.GetValueOrDefault(name);
}
