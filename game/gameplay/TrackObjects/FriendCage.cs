using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.UI;

namespace Larkspan.Game;

/// <summary>
/// A cage of friends on the track: the first member to touch it breaks it open and the friends inside join the
/// crowd, <see cref="friends"/> of them, once. Its sign says how many; the figures inside show up to that many.
/// </summary>
public sealed class FriendCage : Component
{
    /// <summary>How many friends the cage frees.</summary>
    [DataField(Required = true, Min = 1, Max = 60)] private int? friends;

    /// <summary>The sign over the cage and its text ("+N").</summary>
    [DataField] private SceneObject? sign;
    [DataField] private Text? label;

    /// <summary>The bars, which fly apart when the cage opens, and the caged figures, the first of them shown.</summary>
    [DataField] private Transform[] bars = [];
    [DataField] private SceneObject[] figures = [];

    [DataField(Min = 0.05, Max = 5)] private float openTime = 0.35f;

    private bool _opened;

    public int Friends { get => friends ?? 0; internal set => friends = value; }

    /// <summary>Whether a member has opened it.</summary>
    public bool Opened => _opened;

    protected override void OnStart()
    {
        if (label.IsAlive()) label.Content = "+" + Friends.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < figures.Length; i++) figures[i].SetActive(i < Friends);
    }

    /// <summary>The cage opens for the first member that touches it: its friends join, and nothing else can touch it.</summary>
    public void Touched(FriendScripts member)
    {
        if (_opened) return;
        _opened = true;
        // The trigger goes off with the first contact, so the other members' contacts (queued in the same step too)
        // neither free more nor sound again.
        var trigger = GetComponent<Collider>();
        if (trigger is not null) trigger.Enabled = false;
        member.Gather(Friends);
        Open();
    }

    // The bars burst outwards and shrink away; the friends inside have gone to the crowd, the sign goes with them.
    private void Open()
    {
        var tweens = Engine.Tweens;
        var centre = Transform.Position;
        foreach (var bar in bars)
        {
            if (!bar.IsAlive()) continue;
            var away = bar.Position - centre;
            away.Y = 0f;
            away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitZ;
            tweens.MoveBy(bar, away * 1.2f + new Vector3(0f, 1.4f, 0f), openTime).StopWhenDestroyed(this);
            tweens.Scale(bar, Vector3.Zero, openTime).StopWhenDestroyed(this);
        }
        foreach (var figure in figures) figure.SetActive(false);
        if (sign.IsAlive()) sign.SetActive(false);
    }
}
