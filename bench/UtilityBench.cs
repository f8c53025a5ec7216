/*
 * Times three kinds of per-call work on a scratch host: the transform and number helpers, the
 * search for the closest transform, and the queuing of a progression event. The host is started
 * but never stepped, so the figures hold only the calls themselves. The searches run after the
 * helpers and so see the positions those left behind. Three goals decide both the table's verdicts
 * and the exit code.
 */
using System.Numerics;
using Bench.Harness;
using Larkspan.Brisel.Common.Utility;
using Platform;
using Platform.Hosting;
using Platform.Sdk;

namespace Bench;

/// <summary>
/// The framework helpers a game may call every frame (transform and number helpers, closest selection over a list)
/// must allocate nothing; queuing a progression event on the game thread must cost far less than a frame.
/// </summary>
public static class UtilityBench
{
    public static int Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "bench-utility-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            using var host = new HeadlessHost(new EngineOptions { ContentRoot = root, LogToConsole = false, PersistToDisk = false });
            host.Start();
            var engine = host.Engine;
            const int objects = 100;
            var transforms = new List<Transform>(objects);
            for (int i = 0; i < objects; i++)
            {
                var o = engine.CreateObject("o" + i);
                // Lays the objects out ten to a row: object 37 starts at x = 7, z = 3.
                o.Transform.Position = new Vector3(i % 10, 0, i / 10);
                transforms.Add(o.Transform);
            }
            var mover = transforms[0];
            float x = 0;

            var helpers = FrameStats.MedianOf(5, () => FrameStats.Measure(() =>
            {
                for (int i = 0; i < objects; i++)
                {
                    var t = transforms[i];
                    t.SetLocalPosY(x.MoveTowards(1f, 0.01f));
                    t.MoveLocalXTowardsZero(0.001f);
                    t.LerpLocalScale(Vector3.One, 0.5f);
                    // The result goes back into x, which the next helper call and the search below
                    // both read.
                    x = x.ConvertRange(0f, 1f, 0f, 1f);
                }
            }, 2000));
            var closest = FrameStats.MedianOf(5, () => FrameStats.Measure(() =>
            {
                mover = transforms.SelectClosest(new Vector3(x, 0, 5));
            }, 2000));

            var queuePath = ProgressionQueue.PathIn(root);
            using var queue = new ProgressionQueue(queuePath);
            var record = new ProgressionRecord("bench", DateTime.UtcNow, ProgressionStatus.Start, "Level_0", null);
            // Only the call to Enqueue is timed; Flush comes after the measurement. Three runs of
            // 20 warm-up and 500 timed calls queue the same record 1,560 times.
            var enqueue = FrameStats.MedianOf(3, () => FrameStats.Measure(() => queue.Enqueue(record), 500, warmup: 20));
            queue.Flush();

            var table = new Table($"Framework utilities ({objects} transforms)");
            table.Row("4 helper calls on each transform, per frame", $"{helpers.MedianMs:F4} ms", "", null);
            table.Row("helpers, bytes per frame", $"{helpers.BytesPerFrame:F1}", "0", helpers.BytesPerFrame == 0);
            table.Row($"SelectClosest over {objects} transforms", $"{closest.MedianMs * 1000:F2} µs", "", null);
            table.Row("SelectClosest, bytes per call", $"{closest.BytesPerFrame:F1}", "0", closest.BytesPerFrame == 0);
            table.Row("progression event queued (game thread), p95", $"{enqueue.P95Ms * 1000:F1} µs", "< 1000 µs", enqueue.P95Ms < 1.0);
            table.Print();
            GC.KeepAlive(mover);
            // A missed goal returns 1, which makes Program stop before any benchmark still to
            // come.
            return helpers.BytesPerFrame == 0 && closest.BytesPerFrame == 0 && enqueue.P95Ms < 1.0 ? 0 : 1;
        }
        finally
        {
            // A folder that can't be deleted must not replace the benchmark's own result or
            // exception.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}
