using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Data;
using Platform.Physics;
using Platform.UI;

namespace Larkspan.Game;

/// <summary>
/// A crowd of enemies standing on the track, <see cref="enemies"/> of them in rows. When a member runs into it the
/// two crowds meet: one enemy and one member fall away together every <see cref="interval"/> seconds, each pair
/// with its sound and burst, until one side is gone. The enemies are pushed along in front of the crowd while they
/// fight, so the meeting lasts however long it takes. A crowd that loses its last member fails the run as any loss
/// does; an enemy crowd that loses its last enemy is gone and the run goes on.
/// </summary>
public sealed class EnemyCrowd : Component, IBuildsObjects, IUpdatable
{
    [DataField(Required = true, Min = 1, Max = 60)] private int? enemies;

    /// <summary>What one enemy looks like: a figure without a trigger of its own (the crowd's one trigger is here).</summary>
    [DataField(Required = true)] private Template? figure;

    [DataField(Min = 0.02, Max = 2)] private float interval = 0.12f;
    [DataField(Min = 0.3, Max = 2)] private float spacing = 0.6f;

    /// <summary>The sign over the enemies and the number on it, shown until they are met.</summary>
    [DataField] private SceneObject? sign;
    [DataField] private Text? label;

    /// <summary>How far in front of the crowd's front members the enemies' front row is held while they fight.</summary>
    [DataField] private float front = 0.7f;

    private readonly List<SceneObject> _figures = new();
    private PlayerListScript? _crowd;
    private bool _engaged;

    public int Enemies { get => enemies ?? 0; internal set => enemies = value; }

    /// <summary>The enemies still standing.</summary>
    public int Left => _engaged ? _figures.Count : Enemies;

    public ObjectsToBuild? ObjectsToBuild() => figure is null ? null
        : new ObjectsToBuild((long)Enemies * figure.ObjectCount, $"{Enemies} copies of '{figure.Path}' ({figure.ObjectCount} objects each)", [(this, nameof(enemies))]);

    protected override void OnStart()
    {
        if (figure is null) return;
        int n = Enemies;
        // Rows across, wider than deep, the front row towards the runner.
        int across = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(n * 2f)), 1, n);
        int rows = (n + across - 1) / across;
        for (int i = 0; i < n; i++)
        {
            int row = i / across, inRow = Math.Min(across, n - row * across), col = i % across;
            var at = new Vector3((col - (inRow - 1) / 2f) * spacing, 0f, row * spacing * 0.8f);
            var enemy = Engine.Instantiate(figure, Transform);
            enemy.Transform.LocalPosition = at;
            _figures.Add(enemy);
        }
        if (GetComponent<BoxCollider>() is { } trigger)
        {
            trigger.Size = new Vector3(across * spacing, 1f, rows * spacing * 0.8f);
            trigger.Center = new Vector3(0f, 0f, (rows - 1) * spacing * 0.4f);
        }
        ShowLeft();
    }

    /// <summary>The meeting begins with the member that ran in: the first pair falls at once.</summary>
    public void Engage(FriendScripts member)
    {
        if (_engaged || member.playerListScript is not { } crowd) return;
        _engaged = true;
        _crowd = crowd;
        // One meeting for the whole crowd: the other members' contacts would start it again.
        if (GetComponent<Collider>() is { } trigger) trigger.Enabled = false;
        Fall(member, first: true);
        StartRoutine(Fight());
    }

    private IEnumerator<object?> Fight()
    {
        while (_figures.Count > 0)
        {
            yield return Wait.Seconds(interval);
            if (Front(_crowd!) is not { } member) yield break;
            Fall(member, first: false);
        }
        // The last enemy's fall is seen out before the crowd of them goes.
        yield return Wait.Seconds(0.25f);
        SceneObject.Destroy();
    }

    // One enemy, the nearest, and one member, the front one, fall together. The contact that began the meeting has
    // had its sound and burst already.
    private void Fall(FriendScripts member, bool first)
    {
        if (_figures.Count == 0) return;
        var enemy = _figures[0];
        _figures.RemoveAt(0);
        var kind = TrackObjectKinds.EnemyCrowd;
        if (!first)
        {
            Engine.Audio.Play(kind.Sound.Name);
            member.playerListScript!.GetComponent<HitBursts>()?.Play(kind.Burst, (member.Transform.Position + enemy.Transform.Position) / 2f);
        }
        var tweens = Engine.Tweens;
        tweens.CreateSequence()
            .Join(tweens.Scale(enemy.Transform, new Vector3(1.4f), 0.08f))
            .Append(tweens.Scale(enemy.Transform, Vector3.Zero, 0.12f))
            .AppendCallback(() => enemy.Destroy())
            .StopWhenDestroyed(this);
        ShowLeft();
        member.Lose();
    }

    public void OnUpdate()
    {
        if (!_engaged || _figures.Count == 0 || !_crowd.IsAlive()) return;
        // Held just ahead of the crowd's front: the crowd pushes into them instead of running through.
        float crowdFront = float.NegativeInfinity;
        foreach (var slot in _crowd.StackList)
            if (slot.ActiveInHierarchy) crowdFront = MathF.Max(crowdFront, slot.Transform.Position.Z);
        if (float.IsNegativeInfinity(crowdFront)) return;
        float gap = crowdFront + front - _figures[0].Transform.Position.Z;
        if (gap > 0f) Transform.Position += new Vector3(0f, 0f, gap);
    }

    // The member nearest the enemies: the front of the crowd.
    private static FriendScripts? Front(PlayerListScript crowd)
    {
        FriendScripts? best = null;
        float z = float.NegativeInfinity;
        foreach (var slot in crowd.StackList)
        {
            if (!slot.ActiveInHierarchy || slot.Transform.Position.Z <= z) continue;
            z = slot.Transform.Position.Z;
            best = slot.GetComponent<FriendScripts>();
        }
        return best;
    }

    private void ShowLeft()
    {
        if (label.IsAlive()) label.Content = Left.ToString(CultureInfo.InvariantCulture);
        // Once met, the enemies stand right under the crowd's own count: the sign goes, the falling figures count.
        if (_engaged && sign.IsAlive()) sign.SetActive(false);
    }
}
