namespace Platform.Hosting;

/// <summary>Plays a recording back: its clock gives the recorded frame times; <see cref="FeedNext"/> feeds the next frame's events.</summary>
public sealed class ReplayPlayer : IFrameClock
{
    private readonly InputRecording _recording;
    private int _clockFrame;
    private int _inputFrame;

    public ReplayPlayer(InputRecording recording) => _recording = recording;

    public bool Finished => _inputFrame >= _recording.Frames.Count;
    public int FrameCount => _recording.Frames.Count;

    public double Advance()
    {
        var frames = _recording.Frames;
        // Past the end the clock keeps the last step, so a replayed run can be stepped on for inspection.
        if (_clockFrame < frames.Count) return frames[_clockFrame++].Clock;
        double last = frames.Count > 0 ? frames[^1].Clock : 0;
        double step = frames.Count > 1 ? frames[^1].Clock - frames[^2].Clock : 1.0 / 60.0;
        return last + step * (++_clockFrame - frames.Count);
    }

    /// <summary>Feeds the events of the frame about to run; call before each step.</summary>
    public void FeedNext(Input input)
    {
        if (_inputFrame >= _recording.Frames.Count) return;
        foreach (var e in _recording.Frames[_inputFrame++].Events) input.Feed(e);
    }
}
