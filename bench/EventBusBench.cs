/*
 * Measures the time and allocation of event emits and singleton reads inside a real headless host.
 * Run writes a minimal content folder that turns emit logging off, starts the host on it,
 * registers the listeners and then times batches of 100 calls. The exit code is 0 only when both
 * paths allocate nothing; times are reported but not judged.
 */
using Bench.Harness;
using Larkspan.Brisel.Common.EventBus;
using Larkspan.Brisel.Common.ModuleManagement;
using Larkspan.Brisel.Common.Utility;
using Platform;
using Platform.Hosting;

namespace Bench;

/// <summary>
/// The framework's hot paths that game code may hit every frame: an emit to a handful of listeners with emit logging
/// off, and reading a remembered global singleton. Both must allocate nothing.
/// </summary>
public static class EventBusBench
{
    private readonly record struct Tick(int Frame);

    private sealed class Counter
    {
        public int Calls;
        /// <summary>
        /// Adds 1 on odd frames and 0 on even ones, a small piece of work that allocates nothing
        /// itself.
        /// </summary>
        public void On(object sender, Tick e) => Calls += e.Frame & 1;
    }

    private sealed class Held : GlobalSingleton<Held>;

    public static int Run(string[] args)
    {
        // The GUID keeps runs at the same time out of each other's folders.
        var root = Path.Combine(Path.GetTempPath(), "bench-eventbus-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "resources"));
        File.WriteAllText(Path.Combine(root, "resources", "Bus.asset.json"), "{ \"type\": \"EventBusConfigModule\", \"LogEmit\": false }");
        File.WriteAllText(Path.Combine(root, "resources", "ModuleRegistry.asset.json"),
            "{ \"type\": \"ModuleRegistry\", \"modules\": [ { \"asset\": \"resources/Bus.asset.json\" } ] }");
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its content.
            using var host = new HeadlessHost(new EngineOptions
            {
                ContentRoot = root, Assemblies = [typeof(Bootstrapper).Assembly], LogToConsole = false, PersistToDisk = false,
            });
            host.Start();
            const int listeners = 8, emitsPerFrame = 100;
            var counters = new Counter[listeners];
            // The delegates are created here, outside the measured loop, as is the sender below;
            // their allocations are not charged to the emits.
            for (int i = 0; i < listeners; i++) EventBus<Tick>.AddListener((counters[i] = new Counter()).On);
            object sender = new();
            int frame = 0;
            var emit = FrameStats.MedianOf(5, () => FrameStats.Measure(() =>
            {
                frame++;
                for (int i = 0; i < emitsPerFrame; i++) EventBus<Tick>.Emit(sender, new Tick(frame));
            }, 2000));
            // Read once beforehand so that the first lookup stays out of the measurement.
            _ = Held.Instance;
            var read = FrameStats.MedianOf(5, () => FrameStats.Measure(() =>
            {
                for (int i = 0; i < emitsPerFrame; i++) _ = Held.Instance;
            }, 2000));

            var table = new Table("Event bus and singleton holders (100 calls per measured frame)");
            // Milliseconds per batch become microseconds per call: 0.05 ms * 1000 / 100 = 0.5 µs.
            table.Row($"emit to {listeners} listeners, per call", $"{emit.MedianMs * 1000 / emitsPerFrame:F3} µs", "", null);
            // The verdict uses the whole batch, so 4 stray bytes fail even though the per-call
            // figure prints as 0.0.
            table.Row("emit, bytes per call", $"{emit.BytesPerFrame / emitsPerFrame:F1}", "0", emit.BytesPerFrame == 0);
            table.Row("GlobalSingleton.Instance, per read", $"{read.MedianMs * 1000 / emitsPerFrame:F3} µs", "", null);
            table.Row("Instance, bytes per read", $"{read.BytesPerFrame / emitsPerFrame:F1}", "0", read.BytesPerFrame == 0);
            table.Print();
            return emit.BytesPerFrame == 0 && read.BytesPerFrame == 0 ? 0 : 1;
        }
        finally
        {
            // A folder that cannot be removed must not replace the benchmark's result.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}
