using System.Diagnostics;

namespace Bench.Game;

/// <summary>
/// Level load time, from asking for the scene to the end of its first frame. Cold: a new engine (no scene or
/// template read yet) reads, parses and builds the level; warm: the same engine loads it again from its parsed
/// copy. Both start from a scene with nothing in it, so no other level's teardown is counted, and both run after
/// a first load that has warmed up the code (that first one is reported apart, as it includes compiling).
/// </summary>
internal static class LoadTime
{
    public readonly record struct Result(double FirstInProcessMs, double ColdMs, double WarmMs, int Runs);

    public static Result Measure(LevelContent content, int runs)
    {
        double first = Cold(content);
        var cold = new double[runs];
        var warm = new double[runs];
        for (int i = 0; i < runs; i++) cold[i] = Cold(content);
        using (var host = content.Host())
        {
            host.Start(content.EmptySceneIndex);
            host.Step();
            Load(host, content.LevelIndex);
            for (int i = 0; i < runs; i++)
            {
                Load(host, content.EmptySceneIndex);
                warm[i] = Load(host, content.LevelIndex);
            }
        }
        return new Result(first, Stats.Median(cold), Stats.Median(warm), runs);
    }

    private static double Cold(LevelContent content)
    {
        using var host = content.Host();
        host.Start(content.EmptySceneIndex);
        host.Step();
        return Load(host, content.LevelIndex);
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
