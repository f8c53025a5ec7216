namespace Bench.Harness;

/// <summary>
/// The machine's one-minute load average, read as a measurement begins and as it ends: on a shared machine it
/// says how far a timed figure can be trusted, so each row of the table carries the load it was measured under.
/// </summary>
public static class MachineLoad
{
    /// <summary>The load now, or null where the system does not say (no /proc/loadavg).</summary>
    public static double? Now()
    {
        try
        {
            var first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            return double.Parse(first, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Runs <paramref name="measure"/> and gives its result with the load at its start and end ("7.6 to 9.8").</summary>
    public static (T Result, string Load) During<T>(Func<T> measure)
    {
        var start = Now();
        var result = measure();
        var end = Now();
        return (result, start is null || end is null ? "" : $"{start:F1} to {end:F1}");
    }
}
