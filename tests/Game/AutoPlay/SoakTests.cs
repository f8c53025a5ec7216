using Larkspan.Game.AutoPlay;
using Larkspan.Game.Core;
using LevelManagement;
using Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Tests.Game.AutoPlay;

/// <summary>
/// The bot plays level after level in one process (a handful by default, 1,000 in the long run): nothing is
/// logged as an error (the host is strict), the live objects do not grow, and the managed heap after the last level
/// stays within 10% of the heap after level 10.
/// </summary>
[Collection(Serial.Heap)]
public sealed class SoakTests(ITestOutputHelper output) : IDisposable
{
    private readonly BotLevels _levels = new(levels: 3);

    public void Dispose() => _levels.Dispose();

    [Fact]
    public void Bot_PlaysManyLevels_WithoutErrors_ObjectGrowth_OrHeapGrowth()
    {
        int levels = LongRuns.Pick(quick: 5, full: 1000);
        using var host = _levels.Host();
        var engine = host.Engine;
        var bot = new AutoPlayer(engine);
        // The in-memory log keeps up to 10,000 lines by design (2 MB of info lines such as "Green"); keep it short so
        // that the heap figure shows what a level leaves behind, not how full that bounded buffer is.
        engine.Log.Capture.Capacity = 100;
        host.Start(1);

        int? baselineObjects = null;
        long heapAt10 = 0, heap = 0;
        var started = DateTime.UtcNow;
        for (int level = 1; level <= levels; level++)
        {
            BotLevels.Play(host, bot, () => MenuManager.Instance?.Top is WinScreen, BotLevels.FramesPerLevel);
            // Counted on the win screen of each level: the same moment of the same kind of scene.
            int objects = engine.AllObjects().Count;
            if (level == 2) baselineObjects = objects;
            else if (baselineObjects is { } baseline) Assert.True(objects == baseline, $"level {level}: {objects} live objects, {baseline} after level 2");
            if (level == Math.Min(10, levels) || level == levels)
            {
                heap = MeasureHeap();
                if (level == Math.Min(10, levels)) heapAt10 = heap;
            }
            int presses = bot.NextLevelPresses;
            BotLevels.Play(host, bot, () => bot.NextLevelPresses > presses && engine.FindComponent<GameController>()?.CurrentState is MainLevelState, 600);
        }

        output.WriteLine($"{levels} levels in {(DateTime.UtcNow - started).TotalSeconds:F1} s, {engine.Time.FrameCount} frames; " +
                         $"{baselineObjects} live objects on every win screen; heap {heapAt10 / 1024} KiB after level {Math.Min(10, levels)}, {heap / 1024} KiB after level {levels}.");
        Assert.Equal(0, bot.RestartPresses);
        Assert.Equal(0, engine.Log.ErrorCount);
        Assert.True(heap <= heapAt10 * 1.10, $"heap grew from {heapAt10} to {heap} bytes");
    }

    private static long MeasureHeap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
