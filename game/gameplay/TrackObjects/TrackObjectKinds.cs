using Larkspan.Game.Audio;
using Platform;
using static Larkspan.Game.Audio.SoundSynth;

namespace Larkspan.Game;

/// <summary>
/// Every kind of track object the game knows, each declared once. A new kind is an entry here, its template, and
/// the component that carries what its contact does; nothing else names its tag.
/// </summary>
public static class TrackObjectKinds
{
    /// <summary>Takes away the member that touched it, and goes itself.</summary>
    public static readonly TrackObjectKind Enemy = new()
    {
        Tag = "Enemy",
        Template = "templates/gameplay/Enemy.template.json",
        Contact = static (member, enemy) => member.Lose(alsoGone: enemy),
        Sound = new("lost_enemy", static () => new SoundSynth(0.32f).Tone(0f, 0.3f, 320f, 110f, 0.3f, Wave.Square, decay: 7f).Noise(0f, 0.12f, 0.25f, 0.3f, 20f).Samples),
        Burst = new("EnemyBurst", Loss: true),
        Bot = new(-4f, EachMember: true),
    };

    /// <summary>Takes away every member that runs into it, and stays.</summary>
    public static readonly TrackObjectKind Wall = new()
    {
        Tag = "Wall",
        Template = "templates/gameplay/Wall.template.json",
        Contact = static (member, _) => member.Lose(),
        Sound = new("lost_wall", static () => new SoundSynth(0.25f).Tone(0f, 0.22f, 140f, 60f, 0.6f, Wave.Sine, decay: 14f).Noise(0f, 0.1f, 0.5f, 0.85f, 25f).Samples),
        Burst = new("WallBurst", Loss: true),
        Bot = new(-5f, EachMember: true),
    };

    /// <summary>
    /// A free friend standing on the track: joins the crowd in its first empty slot. The crowd's own slots carry
    /// the same tag (an enemy's effect answers to it).
    /// </summary>
    public static readonly TrackObjectKind Friend = new()
    {
        Tag = "Friend",
        Template = "templates/gameplay/FreeFriend.template.json",
        Contact = static (member, friend) =>
        {
            friend.Destroy();
            member.Gather();
        },
        Sound = new("friend_join", static () => new SoundSynth(0.22f).Tone(0f, 0.1f, 660f, 720f, 0.35f, Wave.Bell, decay: 10f).Tone(0.07f, 0.15f, 990f, 1040f, 0.35f, Wave.Bell, decay: 12f).Samples),
        Burst = new("JoinBurst", Loss: false),
        Bot = new(3f, EachMember: false),
    };

    /// <summary>Raises the score the finish spends.</summary>
    public static readonly TrackObjectKind Ball = new()
    {
        Tag = "Ball",
        Template = "templates/gameplay/Ball.template.json",
        Contact = static (member, ball) =>
        {
            ball.Destroy();
            member.CountBall();
        },
        Sound = new("ball_pickup", static () => new SoundSynth(0.16f).Tone(0f, 0.06f, 1320f, 1400f, 0.3f, Wave.Bell, decay: 18f).Tone(0.05f, 0.1f, 1760f, 1900f, 0.3f, Wave.Bell, decay: 20f).Samples),
        Burst = new("BallBurst", Loss: false),
        Bot = new(1f, EachMember: false),
    };

    /// <summary>Every kind, in the order a member's contact tests the touched object's tag.</summary>
    public static readonly IReadOnlyList<TrackObjectKind> All = [Enemy, Wall, Friend, Ball];

    /// <summary>The kind of an object by its tag, the first in <see cref="All"/> that matches; null for anything else.</summary>
    public static TrackObjectKind? Of(SceneObject o)
    {
        for (int i = 0; i < All.Count; i++)
            if (o.CompareTag(All[i].Tag)) return All[i];
        return null;
    }
}
