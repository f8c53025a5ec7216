namespace Platform;

/// <summary>
/// Work run on a thread of its own instead of the thread pool's, for what is started on the way to the first
/// frame: the pool's first use costs several milliseconds of setup on the thread that asks for it, and there that
/// thread is the one that opens the window.
/// </summary>
public static class DedicatedThread
{
    public static Task<T> Run<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    public static Task Run(Action work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
}
