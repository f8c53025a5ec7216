namespace Larkspan.Brisel.Common.Utility;

public static partial class Utils
{
    /// <summary>Returns its argument unchanged: the sort key of <see cref="Extensions.Order{T}"/>.</summary>
    public static T Identity<T>(T x) => x;
}
