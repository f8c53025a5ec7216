namespace Platform.Tweening;

/// <summary>
/// A sequence: tweens and callbacks laid out on one timeline. An appended step starts when everything added before it
/// has ended; a joined step starts with the step added just before it (the first step of a sequence at 0); callbacks
/// take no time. The layout is fixed when the sequence first advances; from then on no step can be added.
/// Each frame the sequence's time (after its own ease) is played through the steps in the order they were added;
/// appends and joins keep that order the order of start times, so a frame that crosses several steps runs them as
/// the timeline does: the earlier tween ends before the later one reads its start value, callbacks fire in turn.
/// </summary>
internal sealed class SequenceTimeline : Playback
{
    private enum StepKind : byte { Append, Join, AppendCallback, Delay }

    private struct Step
    {
        public StepKind Kind;
        public PropertyTween? Tween;
        public Action? Callback;
        public float DelaySeconds;
        public double Start;
        public bool Fired;
    }

    private Step[] _steps = new Step[8];
    private int _count;
    private int _loop;

    internal int StepCount => _count;

    internal void Add(PropertyTween tween, bool join) => Push(new Step { Kind = join ? StepKind.Join : StepKind.Append, Tween = tween });

    internal void AddCallback(Action callback) => Push(new Step { Kind = StepKind.AppendCallback, Callback = callback });

    internal void AddDelay(float seconds) => Push(new Step { Kind = StepKind.Delay, DelaySeconds = seconds });

    private void Push(Step step)
    {
        if (_count == _steps.Length) Array.Resize(ref _steps, _count * 2);
        _steps[_count++] = step;
    }

    /// <summary>Lays the steps out on the timeline and sets the duration of one loop.</summary>
    internal void Layout()
    {
        double end = 0, lastStart = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var s = ref _steps[i];
            double start = s.Kind == StepKind.Join ? lastStart : end;
            double length = s.Kind switch
            {
                StepKind.Delay => s.DelaySeconds,
                StepKind.AppendCallback => 0,
                _ => s.Tween!.TotalDuration,
            };
            s.Start = start;
            end = Math.Max(end, start + length);
            if (s.Kind != StepKind.Delay) lastStart = start;
        }
        Duration = (float)end;
    }

    protected override void Begin()
    {
        Layout();
        _loop = 0;
    }

    protected override void Render(int loop, float localTime)
    {
        CatchUpTo(loop);
        if (State != PlayState.Playing) return;
        float eased = Duration > 0 ? Easing.Evaluate(Ease, localTime / Duration) * Duration : 0f;
        Play(eased);
    }

    protected override void RenderEnd()
    {
        CatchUpTo(Loops < 0 ? 0 : Loops - 1);
        if (State == PlayState.Playing) Play(Duration);
    }

    // Loops skipped within one frame still play to their end, so none of their callbacks is lost.
    private void CatchUpTo(int loop)
    {
        while (_loop < loop && State == PlayState.Playing)
        {
            Play(Duration);
            for (int i = 0; i < _count; i++)
            {
                ref var s = ref _steps[i];
                s.Fired = false;
                if (s.Tween is { State: PlayState.Completed } t) t.State = PlayState.Playing;
            }
            _loop++;
        }
    }

    private void Play(double time)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var s = ref _steps[i];
            if (s.Kind == StepKind.Delay || time < s.Start - Epsilon) continue;
            if (s.Kind == StepKind.AppendCallback)
            {
                if (s.Fired) continue;
                s.Fired = true;
                Manager.RunCallback(s.Callback!, this);
                if (State != PlayState.Playing) return;   // the callback killed this sequence
                continue;
            }
            if (s.Tween is not { } t) continue;
            double local = time - s.Start;
            if (t.State == PlayState.Killed || (t.State == PlayState.Completed && local >= t.TotalDuration - Epsilon)) continue;
            if (t.TargetLost)
            {
                t.State = PlayState.Killed;   // its object is gone: drop the step quietly, the rest plays on
                continue;
            }
            t.State = PlayState.Playing;
            t.SeekTo(local);
        }
    }

    /// <summary>Hands the steps' tweens back to the pool with the sequence.</summary>
    internal void ReleaseSteps(Stack<PropertyTween> pool)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_steps[i].Tween is { } t)
            {
                t.Clear();
                pool.Push(t);
            }
            _steps[i] = default;
        }
        _count = 0;
    }
}
