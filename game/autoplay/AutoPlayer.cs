using Larkspan.Game.Core;
using LevelManagement;
using Platform;
using Platform.UI;

namespace Larkspan.Game.AutoPlay;

/// <summary>
/// The bot behind --autoplay. Before every frame it reads what the last frame left (the menu stack, the level's
/// current state, the runner and the track, the power meter's needle) and feeds that frame's input into
/// <see cref="Engine.Input"/> as a player would: a tap released to start the run, the steer axis during it, a tap
/// when the needle is in the green zone, and a press held on a screen's button (next level on the win screen,
/// restart on the failure screen, resume on the pause menu). It never calls the game's own operations.
/// With a <see cref="PlayerHandicap"/> it plays like a person instead: late, wobbly, and late on the meter.
/// </summary>
public sealed class AutoPlayer
{
    private const int HoldFrames = 2;
    private const int RetryFrames = 30;          // a tap that changed nothing is tried again after this long
    private const float MeterMargin = 0.5f;      // degrees kept inside the green zone's bounds
    private const float MeterPatience = 12f;     // seconds of swing after which any zone will do

    private readonly Engine _engine;
    private readonly BotPointer _pointer;
    private readonly ScreenButtons _buttons;
    private readonly TrackReader _track;
    private float _steer;
    private int _cooldown;
    private object? _lastTarget;
    private Scene? _scene;
    private GameController? _controller;
    private PlayerCollisionHandler? _runner;
    private PowerMeter? _meter;
    private double _meterShownAt;
    private double _greenSeenAt;
    private bool _meterTapped;
    private readonly PlayerHandicap? _handicap;
    private readonly RandomSource? _random;
    private readonly Queue<float> _seen = new();   // lanes chosen, oldest first
    private float _wander, _lastSteer;
    private int _lapse;                             // frames left looking away
    private int _winSeenFrame = -2;
    private double _winShownAt;

    public AutoPlayer(Engine engine, PlayerHandicap? handicap = null)
    {
        _engine = engine;
        _pointer = new BotPointer(engine.Input);
        _buttons = new ScreenButtons(engine);
        _track = new TrackReader(engine);
        _handicap = handicap;
        if (handicap is not null) _random = new RandomSource(handicap.Seed);
    }

    /// <summary>Seconds of game time the bot looks at a win screen before it presses next level (none by default).</summary>
    public float WinScreenSeconds { get; init; }

    /// <summary>Presses made on the win screen's next-level button.</summary>
    public int NextLevelPresses { get; private set; }

    /// <summary>Presses made on the failure screen's restart button.</summary>
    public int RestartPresses { get; private set; }

    /// <summary>Reads the state the last frame left and feeds the input of the frame about to run.</summary>
    public void BeforeFrame()
    {
        _pointer.Feed();
        var state = CurrentState();
        Steer(state);
        if (_cooldown > 0) _cooldown--;
        if (_pointer.Busy) return;

        var top = MenuManager.In(_engine)?.Top;
        if (top.IsAlive() && top.SceneObject.ActiveInHierarchy)
        {
            switch (top)
            {
                case WinScreen win: if (!StillWatching() && Press(win, win.OnNextLevelPressed)) NextLevelPresses++; return;
                case DieScreen die: if (Press(die, die.OnRestartPressed)) RestartPresses++; return;
                case PauseMenu pause: Press(pause, pause.OnResumePressed); return;
            }
        }
        if (state is MainLevelState && state.IsActiveAndEnabled) TapFree(state);
        else if (state is FinishController) StopMeter();
    }

    private void Steer(GameState? state)
    {
        float steer = 0f;
        if (state is GameplayController run && run.IsActiveAndEnabled)
        {
            if (!_runner.IsAlive()) _runner = _engine.FindComponent<PlayerCollisionHandler>();
            if (_runner.IsAlive()) steer = _handicap is null ? _track.Steer(_runner.SceneObject) : Handicapped(_runner.SceneObject);
        }
        // The bot steers as a pad's left stick would, so a recording holds its steering as raw input like any other.
        if (steer != 0f || _steer != 0f || state is GameplayController) _engine.Input.FeedPadAxis(PadAxis.LeftX, steer);
        _steer = steer;
    }

    // What a person would do now: head for the lane the bot would have chosen a reaction time ago (the track is
    // seen late, the crowd's own place is not), with a slow wander on the thumb.
    private float Handicapped(SceneObject runner)
    {
        var h = _handicap!;
        if (_lapse > 0)
        {
            _lapse--;
            return _lastSteer;
        }
        if (_random!.Value() < h.LapsesPerMinute / 3600f)
        {
            _lapse = _random.Range(20, 45);
            _seen.Clear();
            return _lastSteer;
        }
        _seen.Enqueue(_track.BestLane(runner));
        float lane = _seen.Count > h.ReactionFrames ? _seen.Dequeue() : runner.Transform.Position.X;
        _wander = Math.Clamp(_wander * 0.95f + _random.Range(-1f, 1f) * 0.15f, -1f, 1f);
        return _lastSteer = Math.Clamp(TrackReader.SteerTo(runner, lane) + _wander * h.SteerNoise, -1f, 1f);
    }

    // The level's controller, looked up once per scene (again while a scene has none, which is cheap there).
    private GameState? CurrentState()
    {
        if (!ReferenceEquals(_engine.Scenes.ActiveScene, _scene))
        {
            _scene = _engine.Scenes.ActiveScene;
            _controller = null;
            _runner = null;
            _seen.Clear();
            _lapse = 0;
        }
        if (!_controller.IsAlive()) _controller = _engine.FindComponent<GameController>();
        return _controller.IsAlive() ? _controller.CurrentState : null;
    }

    // The screen is one object kept across levels: it was shown anew when it was not on top the frame before.
    private bool StillWatching()
    {
        if (WinScreenSeconds <= 0f) return false;
        var time = _engine.Time;
        if (_winSeenFrame != time.FrameCount - 1) _winShownAt = time.UnscaledTimeSinceStart;
        _winSeenFrame = time.FrameCount;
        return time.UnscaledTimeSinceStart - _winShownAt < WinScreenSeconds;
    }

    private void StopMeter()
    {
        var meter = _engine.FindComponent<PowerMeter>();
        if (!meter.IsAlive() || !meter.IsActiveAndEnabled) return;
        if (!ReferenceEquals(meter, _meter))
        {
            _meter = meter;
            _meterShownAt = _engine.Time.TimeSinceStart;
            _greenSeenAt = double.NaN;
            _meterTapped = false;
        }
        if (_meterTapped) return;
        if (_handicap is { } h)
        {
            // A person sees the green, then taps a moment later, wherever the needle has got to by then.
            bool waited = _engine.Time.TimeSinceStart - _meterShownAt >= MeterPatience;
            if (double.IsNaN(_greenSeenAt) && (InGreen(meter, 0f) || waited)) _greenSeenAt = _engine.Time.TimeSinceStart + h.MeterLateSeconds * _random!.Range(0.5f, 1.5f);
            if (double.IsNaN(_greenSeenAt) || _engine.Time.TimeSinceStart < _greenSeenAt) return;
            if (_buttons.FreeSpot() is not { } now) return;
            _pointer.Tap(now, 1);
            _meterTapped = true;
            return;
        }
        bool green = InGreen(meter, MeterMargin);
        if (!green && _engine.Time.TimeSinceStart - _meterShownAt < MeterPatience) return;
        if (_buttons.FreeSpot() is not { } spot) return;
        _pointer.Tap(spot, 1);
        _meterTapped = true;
    }

    // The meter reads its needle before the tweens move it on, so the angle seen now is the one it will judge.
    private static bool InGreen(PowerMeter meter, float margin)
    {
        float a = Utilities.NormalizeAngleDegrees(meter.Transform.LocalEulerAngles.Z);
        margin = MathF.Min(margin, (meter.maxWinHeightGreen - meter.minWinHeightGreen) / 4f);
        return meter.minWinHeightGreen + margin < a && a < meter.maxWinHeightGreen - margin;
    }

    private void TapFree(object target)
    {
        if (ReferenceEquals(target, _lastTarget) && _cooldown > 0) return;
        if (_buttons.FreeSpot() is not { } spot) return;
        _pointer.Tap(spot, 1);
        _lastTarget = target;
        _cooldown = RetryFrames;
    }

    private bool Press(Menu screen, Action handler)
    {
        if (ReferenceEquals(screen, _lastTarget) && _cooldown > 0) return false;
        if (_buttons.Find(screen.SceneObject, handler) is not { } button || _buttons.PointOn(button) is not { } at) return false;
        _pointer.Tap(at, HoldFrames);
        _lastTarget = screen;
        _cooldown = RetryFrames;
        return true;
    }
}
