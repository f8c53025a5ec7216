/*
 * Marks startup phases from two threads, one of them twice, and checks that the timeline lists
 * each once, in the order first reached, with non-decreasing times.
 */
using Platform.Diagnostics;
using Xunit;

namespace Tests.Platform;

public class StartupTimelineTests
{
    [Fact]
    public void Phases_AreListedInTheOrderReached_WhenMarkedFromTwoThreadsAndSomeTwice()
    {
        var timeline = new StartupTimeline();
        timeline.Mark("Main");
        var other = new Thread(() => timeline.Mark("engine made"));
        other.Start();
        // Waiting for the thread fixes the order of the marks, so the expected list does not
        // depend on scheduling.
        other.Join();
        timeline.Mark("window open");
        timeline.Mark("Main");

        Assert.Equal(["Main", "engine made", "window open"], timeline.Phases());
        var line = timeline.Describe(TimeSpan.FromMilliseconds(500));
        var times = line.Split(", ").Select(part => double.Parse(part[(part.LastIndexOf(' ') + 1)..])).ToArray();
        Assert.Equal(3, times.Length);
        Assert.All(times, t => Assert.InRange(t, 0, 500));
        Assert.Equal(times.Order(), times);
    }
}
