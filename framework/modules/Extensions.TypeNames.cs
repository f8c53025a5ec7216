namespace Larkspan.Brisel.Common.Utility;

// Readable type names for framework messages.
public static partial class Extensions
{
    /// <summary>
    /// The short name of a type with its generic arguments formatted recursively in angle brackets, joined by ", ":
    /// Dictionary&lt;String, List&lt;Int32&gt;&gt;. A non-generic type gives its class name.
    /// </summary>
    public static string GetFormattedName(this Type type)
    {
        if (!type.IsGenericType) return type.Name;
        var arguments = type.GetGenericArguments();
        var names = new string[arguments.Length];
        for (int i = 0; i < arguments.Length; i++) names[i] = arguments[i].GetFormattedName();
        // The runtime name carries the parameter count after a backtick ("List`1").
        return type.Name.Before("`") + "<" + string.Join(", ", names) + ">";
    }

    /// <summary>The part of <paramref name="original"/> before the first ordinal occurrence of <paramref name="phrase"/>, or all of it.</summary>
    public static string Before(this string original, string phrase)
    {
        int i = original.IndexOf(phrase, StringComparison.Ordinal);
        return i < 0 ? original : original[..i];
    }
}
