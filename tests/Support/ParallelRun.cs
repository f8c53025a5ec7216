using System.Runtime.CompilerServices;

namespace Tests.Support;

/// <summary>
/// Test classes run in parallel, and many of them block a pool thread while they wait (for a child process, a
/// collector's answer, a window); the pool grows by about one thread a second, so a test that waits on pool work with
/// a short timeout would fail from the others' load. Starting with enough threads for all of them keeps waits short.
/// </summary>
internal static class ParallelRun
{
    [ModuleInitializer]
    internal static void EnoughPoolThreads()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 8 * Environment.ProcessorCount), Math.Max(io, 8 * Environment.ProcessorCount));
    }
}
