using System.Numerics;
using Larkspan.Game.Audio;
using Larkspan.Game.Core;
using Platform;

namespace Larkspan.Game;

/// <summary>
/// The needle of the power meter. The first press that begins once it is on screen stops its swing (the tweens with id "PowerMeter");
/// the zone it stops in decides how many merged friends count: all in the green, half in a blue one, a third in the
/// red rest. The giant friend swings, and 0.5 s later the finish ball flies <see cref="GoalSpacing"/> units of z per
/// counted friend past the first goal, at most one spacing past the last (2 units beyond, then 4 units back while
/// it turns).
/// </summary>
public sealed class PowerMeter : Component, IUpdatable
{
    private const string SwingId = "PowerMeter";
    private const float FlightHeight = 33.24f;

    private bool stopped;

    /// <summary>Set when the launched ball reaches its far point; the finish ball clears it when it reacts.</summary>
    public bool StopBall;

    [DataField] private FinishController? _finishController;
    [DataField] private SceneObject? FinishBall;
    [DataField] private SceneObject? FirstGoal;

    /// <summary>Units of z between the goals the ball may reach, which the level's goal row is laid out at.</summary>
    [DataField] private float GoalSpacing;

    /// <summary>
    /// The goals in the row. A count past them flies the ball one spacing beyond the last, no further: the flight
    /// keeps its time, and a ball sent sixty spacings in it would pass through goals between two physics steps.
    /// </summary>
    [DataField(Min = 1)] private int GoalCount = 9;
    [DataField] private SceneObject? GiantPlayer;

    // Zone bounds in degrees of the needle's local z angle, all exclusive.
    public float maxWinHeightGreen;
    public float minWinHeightGreen;
    public float maxWinHeightBlue;
    public float minWinHeightBlue;
    public float maxWinHeightBlue2;
    public float minWinHeightBlue2;

    private int metterCount;

    // The frame the meter appeared in. Its first picture is presented at that frame's end, and the next frame's
    // input was gathered before then, so a press counts only from the frame after that: a player tapping through
    // the finish would otherwise stop the needle where it starts.
    private int _shownFrame;

    /// <summary>The counted friends chosen by the last stop.</summary>
    internal int MetterCount => metterCount;

    /// <summary>The zone the needle stopped in; none while it swings.</summary>
    internal MeterZone? StoppedZone { get; private set; }

    protected override void OnCreate()
    {
        if (!(GoalSpacing > 0f) || !float.IsFinite(GoalSpacing))
            Engine.Log.Error($"PowerMeter on '{Name}': GoalSpacing is {GoalSpacing}; set it to the units of z between the goals (above 0).");
    }

    protected override void OnEnable() => _shownFrame = Engine.Time.FrameCount;

    public void OnUpdate()
    {
        var engine = Engine;
        if (stopped || !engine.Input.PointerDown || engine.Time.FrameCount < _shownFrame + 2) return;
        stopped = true;
        Stopped();
    }

    private void Stopped()
    {
        var engine = Engine;
        float a = Utilities.NormalizeAngleDegrees(Transform.LocalEulerAngles.Z);
        engine.Tweens.Kill(SwingId);
        var zone = ChooseZone(a);
        StoppedZone = zone;
        engine.Log.Info(zone.ToString());
        engine.Audio.Play(zone switch { MeterZone.Green => GameSounds.MeterGreen, MeterZone.Blue => GameSounds.MeterBlue, _ => GameSounds.MeterRed });
        metterCount = CountedFriends(zone, _finishController!.FriendCount);
        GiantPLayerAnim();
        StartRoutine(FinishAnimPlay());
    }

    /// <summary>The zone of a normalised angle: green first (it wins where zones overlap), then either blue, else red.</summary>
    internal MeterZone ChooseZone(float a)
    {
        if (minWinHeightGreen < a && a < maxWinHeightGreen) return MeterZone.Green;
        if ((minWinHeightBlue < a && a < maxWinHeightBlue) || (minWinHeightBlue2 < a && a < maxWinHeightBlue2)) return MeterZone.Blue;
        return MeterZone.Red;
    }

    internal static int CountedFriends(MeterZone zone, int friendCount) => zone switch
    {
        MeterZone.Green => friendCount,
        MeterZone.Blue => friendCount / 2,
        _ => friendCount / 3,
    };

    /// <summary>The giant leans back and swings forward with the launch.</summary>
    public void GiantPLayerAnim()
    {
        var tweens = Engine.Tweens;
        var giant = GiantPlayer!.Transform;
        tweens.CreateSequence()
            .Join(tweens.Rotate(giant, new Vector3(62f, 0f, 0f), 0.5f))
            .SetEase(Platform.Tweening.Ease.OutQuad)
            .Append(tweens.Rotate(giant, new Vector3(-25f, 0f, 0f), 0.2f));
    }

    private IEnumerator<object?> FinishAnimPlay()
    {
        yield return Wait.Seconds(0.5f);
        var tweens = Engine.Tweens;
        var ball = FinishBall!.Transform;
        float d = FirstGoal!.Transform.Position.Z + GoalSpacing * Math.Min(metterCount, GoalCount + 1);
        tweens.CreateSequence()
            .Join(tweens.Move(ball, new Vector3(0f, FlightHeight, d + 2f), 2f))
            .AppendCallback(() => StopBall = true)
            .Append(tweens.Move(ball, new Vector3(0f, FlightHeight, d - 2f), 1f))
            .Join(tweens.Rotate(ball, new Vector3(-160f, 0f, 0f), 1f));
    }
}

/// <summary>Where the power meter's needle stopped.</summary>
public enum MeterZone { Green, Blue, Red }
