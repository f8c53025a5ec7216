using Platform;
using Platform.Hosting;

namespace Bench.Harness;

/// <summary>An empty content folder for the life of one benchmark, and quiet headless hosts on it.</summary>
public sealed class ScratchHost : IDisposable
{
    public ScratchHost(string name)
    {
        Root = Path.Combine(Path.GetTempPath(), $"bench-{name}-{Environment.ProcessId}");
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>A started host on the fixed 1/60 s clock that logs and stores nothing, so only the work measured runs.</summary>
    public HeadlessHost NewHost()
    {
        var host = new HeadlessHost(new EngineOptions
        {
            ContentRoot = Root,
            LogToConsole = false,
            PersistToDisk = false,
            Clock = new FixedStepClock(),
        });
        host.Start();
        return host;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
