using System.Reflection;

namespace Platform.Data;

/// <summary>
/// Resolves the component and asset type names that data files use: a full name ("Larkspan.Game.Core.GameController")
/// or a short one ("GameController") when only one type has it. Built once per engine, from its assemblies.
/// </summary>
public sealed class TypeRegistry
{
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _byShortName = new(StringComparer.Ordinal);

    public TypeRegistry(IEnumerable<Assembly> assemblies)
    {
        var all = new HashSet<Assembly>(assemblies) { typeof(TypeRegistry).Assembly };
        foreach (var asm in all)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition) continue;
                if (!typeof(Component).IsAssignableFrom(t) && !typeof(Asset).IsAssignableFrom(t)) continue;
                _byFullName[t.FullName!] = t;
                if (!_byShortName.TryGetValue(t.Name, out var list)) _byShortName[t.Name] = list = new List<Type>();
                list.Add(t);
            }
        }
    }

    /// <summary>The type for a name, or an explanation of why there is none.</summary>
    public bool TryResolve(string name, out Type type, out string problem)
    {
        problem = "";
        if (_byFullName.TryGetValue(name, out type!)) return true;
        if (_byShortName.TryGetValue(name, out var list))
        {
            if (list.Count == 1) { type = list[0]; return true; }
            problem = $"type name '{name}' is ambiguous; use one of: {string.Join(", ", list.Select(t => t.FullName))}";
            return false;
        }
        problem = $"unknown type '{name}'";
        return false;
    }
}
