/*
 * Times full engine frames against a hand-written draw loop in one window and prints the medians,
 * their ratio and the bytes allocated per engine frame. Run opens the host, starts the engine,
 * builds the level and runs untimed warm-up frames before it samples anything. Each round then
 * fills one block of both sample arrays, engine frames first, and the bare loop redraws what the
 * scene collected for the current camera view. Median reduces each array to one number.
 */
using System.Diagnostics;
using Platform;
using Platform.Desktop;
using Raylib_cs;

namespace Bench;

/// <summary>
/// The window's frame time on a level-sized scene against a bare loop that replays the same batches (same shapes,
/// same numbers, same shader) with no engine behind them, in alternating blocks of the same run, plus the bytes the
/// game's frame allocates in steady state.
/// </summary>
internal static class WindowBench
{
    private const int Warmup = 120, Block = 200, Rounds = 3;

    public static int Run(string[] _)
    {
        // A display problem ends the run with 0, the same result as a completed run, before any
        // directory or window is created.
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.WriteLine($"window: skipped: {problem}");
            return 0;
        }
        var content = Directory.CreateTempSubdirectory("bench-window-").FullName;
        try
        {
            using var engine = new Engine(new EngineOptions
            {
                ContentRoot = content,
                PersistToDisk = false,
                LogToConsole = true,
                Clock = new RealClock(),
            });
            engine.Application.TargetFrameRate = 0;
            // Only the exact value "0" turns antialiasing off; an unset variable or any other
            // value selects Auto.
            using var host = new DesktopHost(engine, new DesktopOptions { Title = "bench", Antialias = Environment.GetEnvironmentVariable("BENCH_MSAA") == "0" ? AntialiasMode.Off : AntialiasMode.Auto });
            host.Open();
            engine.Start();
            BenchLevel.Build(engine);
            for (int i = 0; i < Warmup; i++) host.RunFrame();

            var game = new double[Block * Rounds];
            var bare = new double[Block * Rounds];
            long allocated = 0;
            var watch = new Stopwatch();
            for (int round = 0; round < Rounds; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < Block; i++)
                {
                    watch.Restart();
                    host.RunFrame();
                    // Rounds fill consecutive slices: round 2, frame 5 lands at 2 * 200 + 5 = 405
                    // of 600.
                    game[round * Block + i] = watch.Elapsed.TotalMilliseconds;
                }
                // Counts this thread's allocations only, and is read before the bare loop so that
                // loop adds nothing.
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;

                var view = engine.Cameras.Output;
                // Collected once per round, outside the stopwatch, so bare samples cover only
                // clearing, submitting and ending the frame.
                host.Scene.Collect(view);
                for (int i = 0; i < Block; i++)
                {
                    watch.Restart();
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(view.ClearColor.ToRaylib());
                    host.Scene.Submit(view);
                    Raylib.EndDrawing();
                    bare[round * Block + i] = watch.Elapsed.TotalMilliseconds;
                }
            }

            double g = Median(game), b = Median(bare);
            Console.WriteLine($"window: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {engine.Rendering.Renderers.Count} shapes, " +
                              $"{engine.Rendering.Shadows.Count} blob shadows, {engine.Particles.ParticleCount} particles, {host.Scene.DrawCalls} draw calls, {host.Scene.Culled} culled, {Rounds}x{Block} frames each");
            Console.WriteLine($"  game frame (input, step, draw, UI)  median {g,7:F3} ms");
            Console.WriteLine($"  bare loop, same batches and shader  median {b,7:F3} ms");
            Console.WriteLine($"  ratio                                      {g / b,7:F3}   (goal <= 1.25)");
            Console.WriteLine($"  allocated per game frame                   {allocated / (double)(Block * Rounds),7:F1} B (goal 0)");
            return 0;
        }
        finally
        {
            // The using variables are disposed before this runs, host first, then engine. An
            // IOException leaves the directory behind; other exceptions propagate.
            try { Directory.Delete(content, recursive: true); } catch (IOException) { }
        }
    }

    private static double Median(double[] values)
    {
        // Sorting a copy keeps the caller's samples in frame order.
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        // An even count takes the upper middle value, without averaging: 600 samples give index
        // 300. An empty array would throw.
        return copy[copy.Length / 2];
    }
}
