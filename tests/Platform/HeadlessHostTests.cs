using Platform.Hosting;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

public class HeadlessHostTests
{
    // Every way a test or a headless run moves the host on, so none of them skips what a frame of the loop does.
    public static TheoryData<string> Stepping => new() { "Step", "RunFor", "StepUntil" };

    private static void Advance(HeadlessHost host, string way, int frames)
    {
        switch (way)
        {
            case "Step": host.Step(frames); break;
            case "RunFor": host.RunFor(frames / 60f); break;
            case "StepUntil": host.StepUntil(() => host.FrameCount == frames); break;
        }
    }

    [Theory]
    [MemberData(nameof(Stepping))]
    public void EveryWayOfStepping_RunsTheHooksAroundEachFrame_AndStopsAtTheFrameLimit(string way)
    {
        using var content = new TestContent().WithBuildList();
        using var host = content.Host();
        host.Start();
        var calls = new List<string>();
        host.BeforeStep = () => calls.Add($"before {host.Engine.Time.FrameCount}");
        host.AfterStep = () => calls.Add($"after {host.Engine.Time.FrameCount}");
        int start = host.Engine.Time.FrameCount;

        Advance(host, way, 3);
        Assert.Equal(3, host.FrameCount);
        Assert.Equal(Enumerable.Range(start, 3).SelectMany(f => new[] { $"before {f}", $"after {f + 1}" }), calls);

        // The limit ends the run; stepping past it runs no more frames, and waiting past it says why instead of hanging.
        host.FrameLimit = 4;
        if (way == "StepUntil") Assert.Contains("frame limit", Assert.Throws<InvalidOperationException>(() => Advance(host, way, 6)).Message);
        else Advance(host, way, 3);
        Assert.Equal(4, host.FrameCount);
        Assert.Equal(8, calls.Count);
    }
}
