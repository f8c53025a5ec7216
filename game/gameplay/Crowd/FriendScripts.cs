using System.Globalization;
using System.Numerics;
using Larkspan.Game.Core;
using Platform;
using Platform.Physics;
using Platform.Tweening;
using Platform.UI;

namespace Larkspan.Game;

/// <summary>
/// One slot of the crowd. What its contact with a track object does is that object's kind's (see
/// <see cref="TrackObjectKinds"/>), built from what a member can do here: be lost (an enemy or a wall pops it out),
/// gather a friend into the first empty slot, count a ball (shown in <see cref="_scoreText"/> and stored under
/// "ScoreBall" for the finish).
/// </summary>
public sealed class FriendScripts : Component, ITriggerListener
{
    private const float PopHalf = 0.2f;
    private const float FlipStep = 0.1f;
    private const int FlipLoops = 4;

    public PlayerListScript? playerListScript;
    public Text? _scoreText;
    private int score;

    public void OnTriggerEnter(Collider other)
    {
        var hit = other.SceneObject;
        if (TrackObjectKinds.Of(hit) is not { } kind) return;
        Engine.Audio.Play(kind.Sound.Name);
        Burst(kind.Burst, kind.Burst.Loss ? Transform.Position : hit.Transform.Position);
        kind.Contact(this, hit);
    }

    /// <summary>
    /// Takes this member out of the crowd: the pad rumbles, the member pops, and <paramref name="alsoGone"/> (what
    /// took it, when that goes too) is destroyed before the crowd lets the member go.
    /// </summary>
    public void Lose(SceneObject? alsoGone = null)
    {
        VibrationSetting.Hit(Engine);
        Pop();
        alsoGone?.Destroy();
        playerListScript!.DisableFriend(this);
    }

    /// <summary>
    /// Friends join the crowd, <paramref name="count"/> of them (one for a free friend), each in the first empty slot,
    /// which flips; once every slot is full the rest change nothing but the sticks' refresh.
    /// </summary>
    /// <returns>How many joined.</returns>
    public int Gather(int count = 1) => playerListScript!.Gather(count, this);

    /// <summary>One more ball: the score shown and stored for the finish goes up by one, and this member flips.</summary>
    public void CountBall()
    {
        score = int.Parse(_scoreText!.Content, NumberStyles.Integer, CultureInfo.InvariantCulture) + 1;
        _scoreText.Content = score.ToString(CultureInfo.InvariantCulture);
        Engine.Store.SetInt(Constants.Settings.ScoreBall, score);
        Flip(SceneObject);
    }

    // A ball needs no crowd, so a member without its list still counts the ball, only without the sparkle.
    private void Burst(TrackObjectBurst burst, Vector3 at)
    {
        if (playerListScript.IsAlive()) playerListScript.GetComponent<HitBursts>()?.Play(burst, at);
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }

    // Grows, shrinks to nothing, then hides and resets. The member is already inactive while this plays
    // (DisableFriend runs in the same contact), so the end mostly restores the slot for a later gathering.
    private void Pop()
    {
        var tweens = Engine.Tweens;
        var t = Transform;
        tweens.CreateSequence()
            .Join(tweens.Scale(t, new Vector3(1.5f), PopHalf))
            .Append(tweens.Scale(t, Vector3.Zero, PopHalf))
            .AppendCallback(() =>
            {
                SceneObject.SetActive(false);
                StickSystem(false);
                t.LocalScale = Vector3.One;
            })
            .StopWhenDestroyed(this);
    }

    /// <summary>Refreshes the sticks: after an addition shows those whose group has a member, after a removal hides those whose group has none.</summary>
    internal void StickSystem(bool _bool)
    {
        var slots = playerListScript!.StackList;
        var sticks = playerListScript.StickList;
        Refresh(sticks[0], CountActive(slots, PlayerListScript.Group(0)), _bool);
        Refresh(sticks[1], CountActive(slots, PlayerListScript.Group(1)), _bool);
        Refresh(sticks[^1], CountActive(slots, PlayerListScript.Group(2)), _bool);
    }

    private static void Refresh(SceneObject stick, int members, bool adding)
    {
        if (adding && members > 0) stick.SetActive(true);
        else if (!adding && members == 0) stick.SetActive(false);
    }

    private static int CountActive(List<SceneObject> slots, (int First, int Count) group)
    {
        var (first, count) = group;
        int n = 0;
        for (int i = first; i < first + count && i < slots.Count; i++)
            if (slots[i].ActiveInHierarchy) n++;
        return n;
    }

    /// <summary>Starts the flip of <paramref name="obj"/>, a routine of this member: it never starts if this member is gone by the next frame.</summary>
    internal void Flip(SceneObject obj) => StartRoutine(WaitAndReturn(0f, obj));

    // The flip: a full turn about the object's own X axis in four quarter turns, from the next frame on.
    private IEnumerator<object?> WaitAndReturn(float waitTime, SceneObject obj)
    {
        yield return Wait.Seconds(waitTime);
        // y and z are read from the world rotation's quaternion components, which are 0 for an unrotated runner.
        var rotation = obj.Transform.Rotation;
        Engine.Tweens.Rotate(obj.Transform, new Vector3(90f, rotation.Y, rotation.Z), FlipStep)
            .SetLoop(FlipLoops, LoopMode.Incremental);
    }
}
