using System.Diagnostics;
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

    // The process's start is read once, early (off the way to the first frame); the time since it goes on counting.
    [Fact]
    public void SinceProcessStart_PlacedEarly_GoesOnCountingFromTheProcessStart()
    {
        var timeline = new StartupTimeline();
        timeline.PlaceInProcess();
        Thread.Sleep(80);

        var since = timeline.SinceProcessStart();
        var read = DateTime.Now - Process.GetCurrentProcess().StartTime;
        // The system keeps a process's start in ticks of 10 ms.
        Assert.InRange((read - since).TotalMilliseconds, -25, 25);
    }
}
