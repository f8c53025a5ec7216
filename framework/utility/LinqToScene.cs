using System.Numerics;
using Platform;
using Platform.Physics;

namespace Larkspan.Brisel.Common.Utility;

/// <summary>
/// Closest and farthest selection over positions, transforms and scene objects, and component look-ups over
/// sequences of components, scene objects and ray-cast hits.
/// </summary>
/// <remarks>
/// Selection follows <see cref="SelectionUtilities.SelectFittest"/>'s rule (the leader stays only while strictly
/// better, so ties and NaN distances go to the later element) but runs its own loop: a calculator closing over the
/// reference point would allocate on every call, and a list source is walked by index so no enumerator is boxed.
/// </remarks>
public static class LinqToScene
{
    /// <summary>The position nearest to <paramref name="reference"/>; the last of equally near ones.</summary>
    /// <exception cref="InvalidOperationException">The source is empty.</exception>
    public static Vector3 SelectClosest(this IEnumerable<Vector3> source, Vector3 reference) =>
        SelectByDistance<Vector3, PointPosition>(source, reference, farthest: false);

    /// <summary>The transform whose world position is nearest to <paramref name="reference"/>.</summary>
    public static Transform SelectClosest(this IEnumerable<Transform> source, Vector3 reference) =>
        SelectByDistance<Transform, TransformPosition>(source, reference, farthest: false);

    /// <summary>The scene object whose world position is nearest to <paramref name="reference"/>.</summary>
    public static SceneObject SelectClosest(this IEnumerable<SceneObject> source, Vector3 reference) =>
        SelectByDistance<SceneObject, ObjectPosition>(source, reference, farthest: false);

    /// <summary>The position farthest from <paramref name="reference"/>; the last of equally far ones.</summary>
    public static Vector3 SelectFarthest(this IEnumerable<Vector3> source, Vector3 reference) =>
        SelectByDistance<Vector3, PointPosition>(source, reference, farthest: true);

    /// <summary>The transform whose world position is farthest from <paramref name="reference"/>.</summary>
    public static Transform SelectFarthest(this IEnumerable<Transform> source, Vector3 reference) =>
        SelectByDistance<Transform, TransformPosition>(source, reference, farthest: true);

    /// <summary>The scene object whose world position is farthest from <paramref name="reference"/>.</summary>
    public static SceneObject SelectFarthest(this IEnumerable<SceneObject> source, Vector3 reference) =>
        SelectByDistance<SceneObject, ObjectPosition>(source, reference, farthest: true);

    /// <summary>Lazily maps each component to the T on its scene object; null where there is none.</summary>
    public static IEnumerable<T?> SelectComponent<T>(this IEnumerable<Component> source) where T : class
    {
        ArgumentNullException.ThrowIfNull(source);
        return Iterate(source);
        static IEnumerable<T?> Iterate(IEnumerable<Component> s) { foreach (var c in s) yield return c.GetComponent<T>(); }
    }

    /// <summary>Lazily maps each scene object to its T; null where there is none.</summary>
    public static IEnumerable<T?> SelectComponent<T>(this IEnumerable<SceneObject> source) where T : class
    {
        ArgumentNullException.ThrowIfNull(source);
        return Iterate(source);
        static IEnumerable<T?> Iterate(IEnumerable<SceneObject> s) { foreach (var o in s) yield return o.GetComponent<T>(); }
    }

    /// <summary>Lazily maps each hit to the T on the hit's transform; null where there is none.</summary>
    public static IEnumerable<T?> SelectComponent<T>(this IEnumerable<RaycastHit> source) where T : class
    {
        ArgumentNullException.ThrowIfNull(source);
        return Iterate(source);
        static IEnumerable<T?> Iterate(IEnumerable<RaycastHit> s) { foreach (var h in s) yield return h.Transform.GetComponent<T>(); }
    }

    /// <summary>The first T found; the source is read only up to the first element that has one.</summary>
    /// <exception cref="InvalidOperationException">No element has a T.</exception>
    public static T FirstComponent<T>(this IEnumerable<Component> source) where T : class => source.SelectComponent<T>().WhereNotNull().First();

    /// <inheritdoc cref="FirstComponent{T}(IEnumerable{Component})"/>
    public static T FirstComponent<T>(this IEnumerable<SceneObject> source) where T : class => source.SelectComponent<T>().WhereNotNull().First();

    /// <inheritdoc cref="FirstComponent{T}(IEnumerable{Component})"/>
    public static T FirstComponent<T>(this IEnumerable<RaycastHit> source) where T : class => source.SelectComponent<T>().WhereNotNull().First();

    /// <summary>The first T found, or null; the source is read only up to the first element that has one.</summary>
    public static T? FirstComponentOrDefault<T>(this IEnumerable<Component> source) where T : class => source.SelectComponent<T>().WhereNotNull().FirstOrDefault();

    /// <inheritdoc cref="FirstComponentOrDefault{T}(IEnumerable{Component})"/>
    public static T? FirstComponentOrDefault<T>(this IEnumerable<SceneObject> source) where T : class => source.SelectComponent<T>().WhereNotNull().FirstOrDefault();

    /// <inheritdoc cref="FirstComponentOrDefault{T}(IEnumerable{Component})"/>
    public static T? FirstComponentOrDefault<T>(this IEnumerable<RaycastHit> source) where T : class => source.SelectComponent<T>().WhereNotNull().FirstOrDefault();

    private interface IPositionOf<TItem>
    {
        static abstract Vector3 Of(TItem item);
    }

    private struct PointPosition : IPositionOf<Vector3> { public static Vector3 Of(Vector3 item) => item; }
    private struct TransformPosition : IPositionOf<Transform> { public static Vector3 Of(Transform item) => item.Position; }
    private struct ObjectPosition : IPositionOf<SceneObject> { public static Vector3 Of(SceneObject item) => item.Transform.Position; }

    private static TItem SelectByDistance<TItem, TPosition>(IEnumerable<TItem> source, Vector3 reference, bool farthest)
        where TPosition : struct, IPositionOf<TItem>
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source is IList<TItem> list)
        {
            if (list.Count == 0) throw new InvalidOperationException("Sequence contains no elements");
            TItem leader = list[0];
            float leaderDistance = SquaredDistance(reference, TPosition.Of(leader));
            for (int i = 1; i < list.Count; i++)
            {
                TItem contender = list[i];
                float d = SquaredDistance(reference, TPosition.Of(contender));
                if (LeaderStays(leaderDistance, d, farthest)) continue;
                leader = contender;
                leaderDistance = d;
            }
            return leader;
        }
        using var e = source.GetEnumerator();
        if (!e.MoveNext()) throw new InvalidOperationException("Sequence contains no elements");
        TItem best = e.Current;
        float bestDistance = SquaredDistance(reference, TPosition.Of(best));
        while (e.MoveNext())
        {
            float d = SquaredDistance(reference, TPosition.Of(e.Current));
            if (LeaderStays(bestDistance, d, farthest)) continue;
            best = e.Current;
            bestDistance = d;
        }
        return best;
    }

    // Strict comparisons: an equal or NaN distance hands the lead to the contender.
    private static bool LeaderStays(float leader, float contender, bool farthest) =>
        farthest ? leader > contender : leader < contender;

    // (dx*dx + dy*dy) + dz*dz in single precision, no square root.
    private static float SquaredDistance(Vector3 reference, Vector3 position)
    {
        Vector3 d = reference - position;
        return (d.X * d.X + d.Y * d.Y) + d.Z * d.Z;
    }
}
