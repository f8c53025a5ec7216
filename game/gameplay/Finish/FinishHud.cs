using System.Globalization;
using System.Numerics;
using LevelManagement;
using Platform;
using Platform.Tweening;
using Platform.UI;

namespace Larkspan.Game;

/// <summary>
/// The finish's own words on screen. Once the needle stops, the zone it stopped in, in large letters of the zone's
/// colour (ALL, 1/2, 1/3); then the goals the launched ball breaks, counted up one by one as they go. Each change
/// also goes to the win screen's result line, so the card shows the level's outcome when it opens. Text is written
/// only when a value changes.
/// </summary>
public sealed class FinishHud : Component, IUpdatable
{
    [DataField] private PowerMeter? _powerMeter;
    [DataField] private FinishBallScript? _finishBall;
    [DataField] private SceneObject? _zoneBadge;
    [DataField] private Text? _zoneText;
    [DataField] private SceneObject? _goalsBadge;
    [DataField] private Text? _goalsText;

    public Color GreenColor = new(0.21f, 0.76f, 0.29f);
    public Color BlueColor = new(0.24f, 0.52f, 1f);
    public Color RedColor = new(0.93f, 0.28f, 0.2f);

    private bool _zoneShown;
    private int _goalsShown;

    // Once the win card is up, the card tells the result; a badge left showing would peek out behind it.
    private bool _cardUp;

    protected override void OnCreate()
    {
        _zoneBadge!.SetActive(false);
        _goalsBadge!.SetActive(false);
    }

    public void OnUpdate()
    {
        if (!_cardUp && Menu<WinScreen>.Instance is { SceneObject.ActiveInHierarchy: true })
        {
            _cardUp = true;
            // Shrunk to nothing rather than switched off: turning objects off in a frame allocates.
            _zoneBadge!.Transform.LocalScale = Vector3.Zero;
            _goalsBadge!.Transform.LocalScale = Vector3.Zero;
        }
        var meter = _powerMeter!;
        if (!_zoneShown)
        {
            if (meter.StoppedZone is not { } zone) return;
            _zoneShown = true;
            ShowZone(zone);
            Report();
        }
        int goals = _finishBall!.GoalsReached;
        if (goals == _goalsShown) return;
        _goalsShown = goals;
        _goalsText!.Content = goals == 1 ? "1 GOAL" : goals.ToString(CultureInfo.InvariantCulture) + " GOALS";
        if (!_cardUp)
        {
            _goalsBadge!.SetActive(true);
            Pop(_goalsBadge.Transform, 1.35f);
        }
        Report();
    }

    private void ShowZone(MeterZone zone)
    {
        var text = _zoneText!;
        (text.Content, text.Color) = zone switch
        {
            MeterZone.Green => ("ALL", GreenColor),
            MeterZone.Blue => ("1/2", BlueColor),
            _ => ("1/3", RedColor),
        };
        _zoneBadge!.SetActive(true);
        Pop(_zoneBadge.Transform, 1.6f);
    }

    private void Pop(Transform t, float from)
    {
        t.LocalScale = new Vector3(from);
        Engine.Tweens.Scale(t, Vector3.One, 0.3f).SetEase(Ease.OutBack);
    }

    private void Report()
    {
        int balls = Engine.Store.GetInt(global::Constants.Settings.ScoreBall, 0);
        Menu<WinScreen>.Instance?.ShowResult(_goalsShown, balls, _powerMeter!.StoppedZone ?? MeterZone.Red);
    }
}
