using Xunit;

namespace Tests.Support;

/// <summary>
/// The test collections whose tests share something of the process or the machine. Every other test class is a
/// collection of its own, and collections run in parallel.
/// </summary>
public static class Serial
{
    /// <summary>Sets process environment variables that any engine starting the analytics layer reads: runs alone.</summary>
    public const string Environment = "process environment";

    /// <summary>
    /// Measures the managed heap, or counts a thread's allocations, which a collection that other threads set off
    /// can throw out by part of an allocation block: runs alone.
    /// </summary>
    public const string Heap = "process heap";

    /// <summary>
    /// Times what happens on threads or in processes of its own against the wall clock (retry intervals, timeouts of a
    /// fraction of a second, a second signal within a quit's bounded wait), which the other tests' load would stretch
    /// past its bounds: runs alone.
    /// </summary>
    public const string WallClock = "wall clock";

    /// <summary>Opens windows on the one display, with one pointer: one at a time, beside the headless tests.</summary>
    public const string Display = "display";
}

[CollectionDefinition(Serial.Environment, DisableParallelization = true)]
public sealed class EnvironmentCollection;

[CollectionDefinition(Serial.Heap, DisableParallelization = true)]
public sealed class HeapCollection;

[CollectionDefinition(Serial.WallClock, DisableParallelization = true)]
public sealed class WallClockCollection;

[CollectionDefinition(Serial.Display)]
public sealed class DisplayCollection;
