using System.Globalization;
using Platform.Sdk;

namespace Larkspan.Game.Sdk;

/// <summary>
/// Reads the local progression queue and prints one row per level name: starts, restarts, completes, fails and the
/// fail rate, so a designer sees where players drop off; then how many queued events wait to be sent to the service,
/// how many it accepted and how many were dropped.
/// <para>
/// The queue holds what the service receives, which has no restart flag; a restart is therefore counted for a start
/// whose previous event in the queue was a start or a fail of the same level (the player failed, or asked to restart,
/// and played it again). Starts include restarts. The fail rate is fails over finished runs (completes + fails).
/// </para>
/// </summary>
public static class AnalyticsReport
{
    private sealed class Row
    {
        public int Starts, Restarts, Completes, Fails;
    }

    /// <summary>Writes the report for the queue under <paramref name="dataDirectory"/>; returns the number of events read.</summary>
    public static int Write(string dataDirectory, TextWriter output)
    {
        var path = ProgressionQueue.PathIn(dataDirectory);
        ProgressionQueueContents contents;
        try { contents = ProgressionQueue.ReadFile(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"Could not read the progression queue {path}: {ex.Message}");
            return 0;
        }
        if (contents.Problem is { } problem) output.WriteLine($"The progression queue {path} {problem}.");
        else if (contents.SkippedBytes > 0) output.WriteLine($"The first {contents.SkippedBytes} bytes of {path}, beyond the queue's limit, were not read.");
        // Session starts and ends travel in the queue too; the table is about levels.
        var records = contents.Records.Where(r => r.Kind == QueuedEventKind.Progression).ToList();
        if (records.Count == 0)
        {
            output.WriteLine($"No progression events in {path}.");
            WriteFooter(output, contents);
            return 0;
        }

        var rows = new Dictionary<string, Row>(StringComparer.Ordinal);
        ProgressionRecord? previous = null;
        foreach (var r in records)
        {
            if (!rows.TryGetValue(r.Progression, out var row)) rows[r.Progression] = row = new Row();
            switch (r.Status)
            {
                case ProgressionStatus.Start:
                    row.Starts++;
                    if (previous is { } p && p.Progression == r.Progression && p.Status != ProgressionStatus.Complete) row.Restarts++;
                    break;
                case ProgressionStatus.Complete: row.Completes++; break;
                case ProgressionStatus.Fail: row.Fails++; break;
            }
            previous = r;
        }

        var names = rows.Keys.ToList();
        names.Sort(CompareLevelNames);
        int width = Math.Max("Level".Length, names.Max(n => n.Length));
        output.WriteLine($"{"Level".PadRight(width)}  {"Starts",6}  {"Restarts",8}  {"Completes",9}  {"Fails",5}  {"Fail rate",9}");
        var total = new Row();
        foreach (var name in names)
        {
            var row = rows[name];
            WriteRow(output, name, row, width);
            total.Starts += row.Starts; total.Restarts += row.Restarts; total.Completes += row.Completes; total.Fails += row.Fails;
        }
        if (names.Count > 1) WriteRow(output, "All", total, width);
        output.WriteLine($"{records.Count} events from {path}.");
        WriteFooter(output, contents);
        return records.Count;
    }

    private static void WriteRow(TextWriter output, string name, Row row, int width)
    {
        int finished = row.Completes + row.Fails;
        string rate = finished == 0 ? "-" : (100.0 * row.Fails / finished).ToString("0.0", CultureInfo.InvariantCulture) + "%";
        output.WriteLine($"{name.PadRight(width)}  {row.Starts,6}  {row.Restarts,8}  {row.Completes,9}  {row.Fails,5}  {rate,9}");
    }

    private static void WriteFooter(TextWriter output, ProgressionQueueContents contents)
    {
        long dropped = contents.Dropped + contents.Rejected;
        output.WriteLine($"Delivery to GameAnalytics: {contents.Records.Count} events waiting, {contents.Sent} sent, {dropped} dropped"
            + (dropped == 0 ? "." : $" ({contents.Dropped} because the queue was full, {contents.Rejected} refused by the service as invalid)."));
        if (contents.Dropped > 0) output.WriteLine($"{contents.Dropped} older events were dropped because the queue was full.");
        if (contents.SkippedLines > 0) output.WriteLine($"{contents.SkippedLines} unreadable lines were skipped.");
        if (contents.TornTail) output.WriteLine("The last line was cut short (the game stopped while writing it) and was skipped.");
    }

    // Level_2 before Level_10; other names after, in ordinal order.
    private static int CompareLevelNames(string a, string b)
    {
        bool na = TryLevelNumber(a, out int ia), nb = TryLevelNumber(b, out int ib);
        if (na && nb) return ia.CompareTo(ib);
        if (na != nb) return na ? -1 : 1;
        return string.CompareOrdinal(a, b);
    }

    private static bool TryLevelNumber(string name, out int number)
    {
        number = 0;
        return name.StartsWith("Level_", StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(6), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number);
    }
}
