/*
 * Checks how the engine and its logger contain failures, and that a seeded random source repeats.
 * The engine tests build a fixture, let a component or a log call fail, advance frames through the
 * host and read back the captured messages and counters. The logger tests need no engine: they
 * attach a file sink and a terminal sink to one logger and compare what reaches each.
 */
using Platform;
using Platform.Diagnostics;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

/// <summary>
/// Throws from both OnEnable and OnUpdate, so one instance covers a callback that runs once and one
/// that runs every frame.
/// </summary>
public sealed class Thrower : Component, IUpdatable
{
    public int updates;
    protected internal override void OnEnable() => throw new InvalidOperationException("boom in enable");
    public void OnUpdate()
    {
        // Counted before the throw, since nothing after it would run; ten frames therefore leave
        // updates at 10.
        updates++;
        throw new InvalidOperationException("boom every frame");
    }
}

public class FaultToleranceTests
{
    [Fact]
    public void ThrowingCallbacks_AreLoggedWithTypeObjectAndCallback_OncePerFrameCallback_AndOthersRunOn()
    {
        using var f = new EngineFixture();
        // Without this, strict mode would fail the frame on the first logged error, as the next
        // test shows.
        f.Engine.Log.ErrorsExpected = true;
        var bad = f.Engine.CreateObject("Bad").AddComponent<Thrower>();
        var good = f.Engine.CreateObject("Good").AddComponent<Recorder>();
        // Calls is static, so it is emptied after set-up to hold just what the ten frames add.
        Recorder.Calls.Clear();
        f.Host.Step(10);

        var errors = f.Engine.Log.Capture.Messages(LogLevel.Error).ToList();
        // OnEnable threw once and OnUpdate ten times, yet there are two errors: the first OnUpdate
        // throw is logged and the other nine are counted, which gives the 9 below.
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("Thrower on 'Bad' threw in OnEnable: InvalidOperationException: boom in enable", errors[0]);
        Assert.StartsWith("Thrower on 'Bad' threw in OnUpdate: InvalidOperationException: boom every frame", errors[1]);
        // One line each for the terminal; the stack trace is the developer's, in the log at information level.
        Assert.All(errors, e => Assert.DoesNotContain("\n", e));
        Assert.Contains(f.Engine.Log.Capture.Messages(LogLevel.Info), m => m.StartsWith("Thrower on 'Bad' threw in OnUpdate, at:") && m.Contains("Thrower.OnUpdate"));
        Assert.Equal(9, f.Engine.SuppressedExceptionCount);
        Assert.Equal(10, bad.updates);
        Assert.Equal(10, Recorder.Calls.Count(c => c.EndsWith(".update")));
        bad.SceneObject.Destroy();
        f.Host.Step();
        Assert.False(bad.IsAlive());
    }

    [Fact]
    public void StrictMode_TurnsALoggedErrorIntoAFailureOfThatFrame()
    {
        using var f = new EngineFixture();
        f.Engine.CreateObject("Bad");
        f.Engine.Log.Error("something broke");
        var ex = Assert.Throws<StrictModeException>(() => f.Host.Step());
        Assert.Contains("something broke", ex.Message);
        // The failed frame used up the error: the next step must not throw for it again.
        f.Host.Step();
    }

    [Fact]
    public void LogFileThatCannotBeWritten_IsReportedOnceOnTheOtherSinks_AndTheyKeepEveryLine()
    {
        var folder = Directory.CreateTempSubdirectory("runner-log-").FullName;
        try
        {
            var terminal = new StringWriter();
            var log = new Logger();
            log.AddSink(new FileLogSink(folder)); // a folder where the file should be
            log.AddSink(new ConsoleSink(LogLevel.Info, terminal));
            log.Info("first");
            log.Info("second");

            Assert.Single(log.Capture.Messages(LogLevel.Warning), m => m.Contains(folder) && m.Contains("lost"));
            Assert.Contains("first", terminal.ToString());
            Assert.Contains("second", terminal.ToString());
            Assert.Single(terminal.ToString().Split('\n'), l => l.Contains("cannot be written"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // A line logged every frame (an event bus emitting to a scene that stopped) must not push the error that
    // explains it out of the size-capped file: repeats are counted in one line.
    [Fact]
    public void RepeatedLines_AreCounted_SoTheErrorBeforeThemStaysInTheCappedFile()
    {
        var folder = Directory.CreateTempSubdirectory("runner-log-").FullName;
        try
        {
            var file = Path.Combine(folder, "game.log");
            var terminal = new StringWriter();
            var log = new Logger();
            log.AddSink(new FileLogSink(file) { MaxBytes = 4096 });
            log.AddSink(new ConsoleSink(LogLevel.Info, terminal));
            log.Error("Scene load failed, the current scene stays: the reason");
            // At 50 characters each, these lines come to about 1.5 MB, far over the 4096-byte cap,
            // so the error above stays in the file only if the repeats are folded.
            for (int i = 0; i < 30_000; i++) log.Info("EventBus<BallDropedEvent>: Emitting to 3 listeners");
            log.Info("the next line");
            log.Info("EventBus<BallDropedEvent>: Emitting to 3 listeners");
            log.Info("EventBus<BallDropedEvent>: Emitting to 3 listeners");
            // No different line follows to end the second run, so the flush has to bring out its
            // count before the file is read.
            log.Flush();

            // Cuts each line just after its second space, dropping the two leading fields so that
            // the message alone is compared.
            var lines = File.ReadAllLines(file).Select(l => l[(l.IndexOf(' ', l.IndexOf(' ') + 1) + 1)..]).ToArray();
            Assert.Equal(
            [
                "Scene load failed, the current scene stays: the reason",
                "EventBus<BallDropedEvent>: Emitting to 3 listeners",
                "(the line above was repeated 29999 more times)",
                "the next line",
                "EventBus<BallDropedEvent>: Emitting to 3 listeners",
                "(the line above was repeated 1 more time)",
            ], lines);
            Assert.Equal(6, terminal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void RandomSource_RepeatsForASeed_AndStaysInHalfOpenRange()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (int i = 0; i < 1000; i++)
        {
            int v = a.Range(2, 7);
            Assert.Equal(v, b.Range(2, 7));
            Assert.InRange(v, 2, 6);
        }
        // An empty range gives its lower bound instead of throwing.
        Assert.Equal(5, a.Range(5, 5));
        var seen = new HashSet<int>();
        // The seed is fixed, so these 200 draws are the same on each run and the check for all
        // three values cannot fail by chance.
        for (int i = 0; i < 200; i++) seen.Add(a.Range(0, 3));
        Assert.Equal(3, seen.Count);
    }
}
