using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;

namespace Larkspan.Game;

/// <summary>
/// The crowd's size over its heads: a badge with the number of members, which pops when the number changes, and
/// beside it the change itself ("+3" on green, "-1" on red) rising and fading. Changes close together in the same
/// direction add up in one label. It reads the slots' active flags, the crowd's only state, and changes nothing;
/// once the finish line is crossed it fades away.
/// </summary>
public sealed class CrowdCount : Component, ILateUpdatable
{
    [DataField] private PlayerListScript? crowd;
    [DataField] private PlayerCollisionHandler? runner;

    /// <summary>The badge (its scale pops) and the number on it.</summary>
    [DataField] private Transform? badge;
    [DataField] private Text? count;

    /// <summary>The change label: its group fades it, its layout lifts it, its backing takes the gain or loss colour.</summary>
    [DataField] private CanvasGroup? change;
    [DataField] private Image? changeBacking;
    [DataField] private Text? changeText;
    [DataField] private Color gainColor = new(0.18f, 0.75f, 0.33f, 1f);
    [DataField] private Color lossColor = new(0.9f, 0.2f, 0.22f, 1f);

    /// <summary>Height of the badge above the runner, in world units.</summary>
    [DataField] private float height = 2.1f;

    /// <summary>How far behind the runner the badge may follow the crowd's centre: a deep crowd keeps it over its front rows, in view.</summary>
    [DataField] private float farthestBack = 1f;

    /// <summary>Seconds for the badge to cover about two thirds of a sideways shift of the crowd's centre.</summary>
    [DataField] private float follow = 0.08f;

    [DataField] private float bumpScale = 1.35f;
    [DataField] private float bumpTime = 0.25f;
    [DataField] private float changeTime = 0.8f;

    /// <summary>How far the change label rises over its time, in canvas units.</summary>
    [DataField] private float changeRise = 50f;
    [DataField] private float fadeTime = 0.25f;

    private CanvasGroup? _group;
    private RectLayout? _changeLayout;
    private Vector2 _changeRest;
    // Every number the crowd can show, made once, so a change on a steady run costs no string.
    private string[] _counts = [];
    private string[] _gains = [];
    private string[] _losses = [];
    private int _shown = -1;
    private int _delta;
    private float _bumpAge = float.MaxValue;
    private float _changeAge = float.MaxValue;
    private float _fadeAge;

    /// <summary>The number the badge shows; -1 before its first frame.</summary>
    public int Shown => _shown;

    /// <summary>The change the label shows (positive a gain); 0 once it has faded.</summary>
    public int ShownChange => _changeAge < changeTime ? _delta : 0;

    protected override void OnStart()
    {
        _group = GetComponent<CanvasGroup>();
        if (change.IsAlive()) _changeLayout = change.GetComponent<RectLayout>();
        if (_changeLayout is not null) _changeRest = _changeLayout.Offset;
        int slots = crowd.IsAlive() ? crowd.StackList.Count : 0;
        _counts = new string[slots + 1];
        _gains = new string[slots + 1];
        _losses = new string[slots + 1];
        for (int i = 0; i <= slots; i++)
        {
            _counts[i] = i.ToString(CultureInfo.InvariantCulture);
            _gains[i] = "+" + _counts[i];
            _losses[i] = "-" + _counts[i];
        }
        if (change.IsAlive()) change.Alpha = 0f;
    }

    public void OnLateUpdate()
    {
        if (!crowd.IsAlive()) return;
        float dt = Engine.Time.DeltaTime;
        if (runner.IsAlive() && runner._FinishTrigger)
        {
            _fadeAge += dt;
            if (_group is not null) _group.Alpha = MathF.Max(0f, 1f - _fadeAge / fadeTime);
            return;
        }

        int members = CountAndCentre(out var centre);
        bool first = _shown < 0;
        if (members != _shown)
        {
            if (!first) Changed(members - _shown);
            _shown = members;
            if (count.IsAlive()) count.Content = Label(_counts, members);
        }
        Place(centre, first ? 1f : 1f - MathF.Exp(-dt / MathF.Max(follow, 1e-4f)));
        Animate(dt);
    }

    private void Changed(int delta)
    {
        bool sameWay = _changeAge < changeTime && Math.Sign(_delta) == Math.Sign(delta);
        _delta = sameWay ? _delta + delta : delta;
        _changeAge = 0f;
        _bumpAge = 0f;
        if (changeText.IsAlive()) changeText.Content = _delta > 0 ? Label(_gains, _delta) : Label(_losses, -_delta);
        if (changeBacking.IsAlive()) changeBacking.Color = _delta > 0 ? gainColor : lossColor;
    }

    private static string Label(string[] labels, int n) =>
        n < labels.Length ? labels[n] : n.ToString(CultureInfo.InvariantCulture);

    // The members' mean place in the runner's frame; the runner itself when none is left.
    private int CountAndCentre(out Vector3 centre)
    {
        var slots = crowd!.StackList;
        int n = 0;
        var sum = Vector3.Zero;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (!slot.ActiveInHierarchy) continue;
            sum += slot.Transform.LocalPosition;
            n++;
        }
        centre = n > 0 ? sum / n : Vector3.Zero;
        return n;
    }

    // Sideways and along the track the badge eases to the crowd's centre, so a member joining at one end slides it
    // rather than making it jump; its height is fixed.
    private void Place(Vector3 centre, float k)
    {
        var p = Transform.LocalPosition;
        float z = MathF.Max(centre.Z, -farthestBack);
        Transform.LocalPosition = new Vector3(p.X + (centre.X - p.X) * k, height, p.Z + (z - p.Z) * k);
    }

    private void Animate(float dt)
    {
        if (_bumpAge < bumpTime)
        {
            _bumpAge += dt;
            float t = MathF.Min(1f, _bumpAge / bumpTime);
            if (badge.IsAlive()) badge.LocalScale = new Vector3(1f + (bumpScale - 1f) * MathF.Sin(MathF.PI * t));
        }
        if (_changeAge < changeTime)
        {
            _changeAge += dt;
            float t = MathF.Min(1f, _changeAge / changeTime);
            // Fully shown for the first half, then gone by the end.
            if (change.IsAlive()) change.Alpha = t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f;
            if (_changeLayout is not null) _changeLayout.Offset = _changeRest - new Vector2(0f, changeRise * t);
        }
    }
}
