using System.Globalization;
using Platform.Sdk;

namespace Larkspan.Game.Sdk;

/// <summary>
/// Reads the data folder's GameAnalytics files and prints one row per level name: starts, restarts, completes, fails
/// and the fail rate, so a designer sees where players drop off; then how many queued events wait to be sent to the
/// service, how many it accepted and how many were dropped.
/// <para>
/// The rows count every level event played on this computer that was not dropped: those the queue's tally counted
/// as they left the queue (delivered, or recorded without keys and kept here) and those still waiting in it.
/// Restarts are counted as <see cref="ProgressionTally"/> says. The fail rate is fails over finished runs
/// (completes + fails).
/// </para>
/// </summary>
public static class AnalyticsReport
{
    /// <summary>Writes the report for the data folder <paramref name="dataDirectory"/>; returns the number of level events counted.</summary>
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
        if (contents.TallyProblem is { } tallyProblem) output.WriteLine($"The level tally {tallyProblem}; it is left out.");
        var tally = contents.Tally.Copy();
        int queued = 0;
        foreach (var r in contents.Records)
        {
            if (r.Kind != QueuedEventKind.Progression) continue;
            tally.Add(r);
            queued++;
        }
        var rows = tally.Rows;
        if (rows.Count == 0)
        {
            output.WriteLine($"No progression events in {path}.");
            WriteFooter(output, contents);
            return 0;
        }

        var names = rows.Keys.ToList();
        names.Sort(CompareLevelNames);
        int width = Math.Max("Level".Length, names.Max(n => n.Length));
        output.WriteLine($"{"Level".PadRight(width)}  {"Starts",6}  {"Restarts",8}  {"Completes",9}  {"Fails",5}  {"Fail rate",9}");
        var total = new ProgressionTally.Row();
        foreach (var name in names)
        {
            var row = rows[name];
            WriteRow(output, name, row, width);
            total.Starts += row.Starts; total.Restarts += row.Restarts; total.Completes += row.Completes; total.Fails += row.Fails;
        }
        int events = total.Starts + total.Completes + total.Fails;
        if (names.Count > 1) WriteRow(output, "All", total, width);
        output.WriteLine(events == queued ? $"{events} events from {path}." : $"{events} events: {queued} queued in {path}, {events - queued} counted as they left it.");
        WriteFooter(output, contents);
        return events;
    }

    private static void WriteRow(TextWriter output, string name, ProgressionTally.Row row, int width)
    {
        int finished = row.Completes + row.Fails;
        string rate = finished == 0 ? "-" : (100.0 * row.Fails / finished).ToString("0.0", CultureInfo.InvariantCulture) + "%";
        output.WriteLine($"{name.PadRight(width)}  {row.Starts,6}  {row.Restarts,8}  {row.Completes,9}  {row.Fails,5}  {rate,9}");
    }

    private static void WriteFooter(TextWriter output, ProgressionQueueContents contents)
    {
        long full = contents.DroppedForSpace, dropped = full + contents.Rejected;
        output.WriteLine($"Delivery to GameAnalytics: {contents.Records.Count(r => r.SessionId is not null)} events waiting, {contents.Sent} sent, {dropped} dropped"
            + (dropped == 0 ? "." : $" ({full} because the queue was full, {contents.Rejected} refused by the service as invalid)."));
        long keyless = contents.Tally.KeptLocal + contents.Records.Count(r => r.SessionId is null);
        if (keyless > 0) output.WriteLine($"{keyless} level events were recorded without keys: they are counted here and never sent.");
        if (full > 0) output.WriteLine($"{full} older events were dropped because the queue was full.");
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
