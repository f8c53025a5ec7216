using System.Reflection;
using System.Text;

namespace Larkspan.Brisel.Common.Utility;

// The member listing that the event bus writes for an emitted event.
public static partial class Extensions
{
    /// <summary>
    /// One line "Name: value" per public property, then per public field (instance and static), each group in
    /// declaration order, base types first. Null values print as nothing; a type without public members gives "".
    /// </summary>
    public static string ToObjectSummaryString(this object obj)
    {
        var type = obj.GetType();
        var text = new StringBuilder();
        foreach (var p in InDeclarationOrder(type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)))
        {
            if (p.GetIndexParameters().Length > 0 || p.GetMethod is null || !p.GetMethod.IsPublic) continue;
            text.Append(p.Name).Append(": ").Append(p.GetValue(p.GetMethod.IsStatic ? null : obj)).Append('\n');
        }
        foreach (var f in InDeclarationOrder(type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)))
            text.Append(f.Name).Append(": ").Append(f.GetValue(f.IsStatic ? null : obj)).Append('\n');
        return text.ToString();
    }

    // Reflection does not promise declaration order; metadata tokens within a type do follow it.
    private static IEnumerable<T> InDeclarationOrder<T>(T[] members) where T : MemberInfo
    {
        static int Depth(Type? t) { int d = 0; for (; t is not null; t = t.BaseType) d++; return d; }
        return members.OrderBy(m => Depth(m.DeclaringType)).ThenBy(m => m.MetadataToken);
    }
}
