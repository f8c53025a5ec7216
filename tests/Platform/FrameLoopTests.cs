using Platform;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

/// <summary>Notes each of its per-frame calls, and each step of a routine it hosts, in one shared list.</summary>
public sealed class PhaseRecorder : Component, IUpdatable, ILateUpdatable
{
    public List<string>? Calls;
    public string label = "";

    protected internal override void OnStart()
    {
        Calls!.Add(label + ".start");
        StartRoutine(EveryFrame());
    }

    public void OnUpdate() => Calls!.Add(label + ".update");
    public void OnLateUpdate() => Calls!.Add(label + ".late");

    private IEnumerator<object?> EveryFrame()
    {
        while (true)
        {
            yield return null;
            Calls!.Add(label + ".routine");
        }
    }
}

public sealed class FrameLoopTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    // Each phase runs for every component before the next phase begins: a routine sees this frame's updates, and a
    // late update sees what both did.
    [Fact]
    public void Frame_RunsStartsThenUpdatesThenRoutinesThenLateUpdates()
    {
        var calls = new List<string>();
        foreach (var label in new[] { "a", "b" })
        {
            var r = _f.Engine.CreateObject(label).AddComponent<PhaseRecorder>();
            r.label = label;
            r.Calls = calls;
        }
        _f.Host.Step();
        Assert.Equal(new[] { "a.start", "b.start", "a.update", "b.update", "a.late", "b.late" }, calls);
        calls.Clear();
        _f.Host.Step();
        Assert.Equal(new[] { "a.update", "b.update", "a.routine", "b.routine", "a.late", "b.late" }, calls);
    }

    // A wait of 0.5 s on the fixed 1/60 s clock, yielded before the first frame: the frame in which it resumes.
    // Game time follows the time scale (0 holds it for good); real time does not.
    [Theory]
    [InlineData("game", 1f, 30)]
    [InlineData("game", 0.5f, 60)]
    [InlineData("game", 2f, 15)]
    [InlineData("game", 0f, null)]
    [InlineData("real", 1f, 30)]
    [InlineData("real", 0.5f, 30)]
    [InlineData("real", 0f, 30)]
    public void TimedWait_ResumesAfterItsOwnClocksSeconds_UnderAnyTimeScale(string clock, float timeScale, int? resumeFrame)
    {
        var host = _f.Engine.CreateObject("host").AddComponent<PhaseRecorder>();
        host.Calls = new List<string>();
        int? resumed = null;
        IEnumerator<object?> Body()
        {
            yield return clock == "game" ? Wait.Seconds(0.5f) : Wait.RealSeconds(0.5f);
            resumed = _f.Engine.Time.FrameCount;
        }
        _f.Engine.Time.TimeScale = timeScale;
        host.StartRoutine(Body());
        _f.Host.Step(120);
        Assert.Equal(resumeFrame, resumed);
    }
}
