namespace Larkspan.Brisel.Common.Utility;

/// <summary>One-pass selection of the best element of a sequence by a criterion computed per element.</summary>
public static class SelectionUtilities
{
    /// <summary>The criterion value of one element.</summary>
    public delegate TCriteria CriteriaCalculator<in TItem, out TCriteria>(TItem item);

    /// <summary>True when the current leader keeps its place against the contender, false when the contender takes it.</summary>
    public delegate bool CriteriaComparer<in TCriteria>(TCriteria leaderByproduct, TCriteria contenderByproduct);

    /// <summary>
    /// Walks <paramref name="source"/> once, computing each element's criterion exactly once; the first element leads
    /// and each later one takes the lead when <paramref name="criteriaComparer"/> (leader's criterion first) returns false.
    /// A single element is returned without calling the comparer.
    /// </summary>
    /// <exception cref="InvalidOperationException">The source is empty.</exception>
    public static TItem SelectFittest<TItem, TByproduct>(
        this IEnumerable<TItem> source,
        CriteriaCalculator<TItem, TByproduct> criteriaCalculator,
        CriteriaComparer<TByproduct> criteriaComparer)
    {
        ArgumentNullException.ThrowIfNull(source);
        using var e = source.GetEnumerator();
        if (!e.MoveNext()) throw new InvalidOperationException("Sequence contains no elements");
        TItem leader = e.Current;
        TByproduct leaderCriteria = criteriaCalculator(leader);
        while (e.MoveNext())
        {
            TItem contender = e.Current;
            TByproduct contenderCriteria = criteriaCalculator(contender);
            if (criteriaComparer(leaderCriteria, contenderCriteria)) continue;
            leader = contender;
            leaderCriteria = contenderCriteria;
        }
        return leader;
    }
}
