using System.Diagnostics;

namespace Bench.Game;

/// <summary>
/// Level load time, from asking for the scene to the end of its first frame, in a game started the way it starts
/// (start-up scene, menus, first level). First load: a level file nothing has read yet (a copy of the measured
/// level under a new path) is read, parsed and built; templates it shares with the level already played are
/// loaded, as in the game. Reload: the same level loaded again from its parsed copy. The first sample is left out
/// (it pays for compiling whatever of the loading code has not run yet).
/// </summary>
internal static class LoadTime
{
    public readonly record struct Result(double ColdMs, double WarmMs, int Runs);

    public static Result Measure(LevelContent content, int runs)
    {
        var cold = new double[runs + 1];
        var warm = new double[runs];
        for (int i = 0; i <= runs; i++)
        {
            using var host = content.Host();
            LevelPlay.StartEngine(host.Engine, content, host.Engine.Step);
            // From the empty scene, so the level played before is not torn down inside the measurement.
            Load(host, content.EmptySceneIndex);
            cold[i] = Load(host, content.FirstLoadIndex);
            if (i == 0) continue;
            Load(host, content.EmptySceneIndex);
            warm[i - 1] = Load(host, content.FirstLoadIndex);
        }
        return new Result(Stats.Median(cold[1..]), Stats.Median(warm), runs);
    }

    /// <summary>Asks for the scene and runs frames until its first frame has run: the frame that loads it at its end, then that one.</summary>
    private static double Load(Platform.Hosting.HeadlessHost host, int index)
    {
        GC.Collect();
        long start = Stopwatch.GetTimestamp();
        host.Engine.Scenes.LoadScene(index);
        host.Engine.Step();
        host.Engine.Step();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (host.Engine.Scenes.ActiveScene.BuildIndex != index) throw new InvalidOperationException($"Build index {index} did not load.");
        return ms;
    }
}
