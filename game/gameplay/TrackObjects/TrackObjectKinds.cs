using Larkspan.Game.Audio;
using Larkspan.Game.LevelGeneration;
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
        Bot = new(-4f, EachMember: true) { GoesWithOne = true },
        Option = new("enemies", "how many enemies, compared with the curve.", Required: true),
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
        Option = new("walls", "how many walls, compared with the curve.", Required: true),
        Screens = true,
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
        Option = new("friends", "how many free friends, compared with the curve (1; 0 none, 3 three times as many).", Required: true),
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
        Option = new("balls", "how many balls, compared with the curve (at most 14 a level).", Required: true),
    };

    /// <summary>A cage of friends: the first member to touch it frees them all, and they join the crowd.</summary>
    public static readonly TrackObjectKind Cage = new()
    {
        Tag = "Cage",
        Template = "templates/gameplay/FriendCage.template.json",
        Contact = static (member, cage) => cage.GetComponent<FriendCage>()?.Touched(member),
        Sound = new("cage_open", static () => new SoundSynth(0.4f).Noise(0f, 0.08f, 0.35f, 0.6f, 30f).Tone(0.02f, 0.1f, 220f, 180f, 0.3f, Wave.Square, decay: 20f)
            .Tone(0.08f, 0.3f, 523.25f, 540f, 0.25f, Wave.Bell, decay: 8f).Tone(0.14f, 0.26f, 783.99f, 800f, 0.25f, Wave.Bell, decay: 8f).Samples),
        Burst = new("CageBurst", Loss: false),
        Bot = new(3f, EachMember: false) { Change = static (cage, _) => cage.GetComponent<FriendCage>()?.Friends ?? 0 },
        Option = new("cages", "how many cages of friends, compared with the curve."),
    };

    /// <summary>
    /// One door of a pair across the track, each with a sign (+N, xN, -N): the crowd changes by the door its middle
    /// passes through, once, and the pair is spent.
    /// </summary>
    public static readonly TrackObjectKind Gate = new()
    {
        Tag = "Gate",
        Template = "templates/gameplay/ChoiceGate.template.json",
        Contact = static (member, door) => door.Transform.Parent?.SceneObject.GetComponent<ChoiceGate>()?.Passed(member),
        Sound = new("gate_pass", static () => new SoundSynth(0.45f).Noise(0f, 0.25f, 0.2f, 0.8f, 8f).Tone(0f, 0.3f, 300f, 900f, 0.22f, Wave.Triangle, decay: 6f)
            .Tone(0.12f, 0.3f, 880f, 900f, 0.2f, Wave.Bell, decay: 7f).Samples),
        Burst = new("GateBurst", Loss: false),
        Bot = new(3f, EachMember: false) { ByMiddle = true, Change = static (door, crowd) => door.GetComponent<GateDoor>()?.Change(crowd.Members) ?? 0 },
        Option = new("gates", "how many pairs of gates with signs, compared with the curve."),
    };

    /// <summary>
    /// A crowd of enemies standing on the track: met, it and the crowd fall away pair by pair until one side is gone.
    /// </summary>
    public static readonly TrackObjectKind EnemyCrowd = new()
    {
        Tag = "EnemyCrowd",
        Template = "templates/gameplay/EnemyCrowd.template.json",
        Contact = static (member, enemies) => enemies.GetComponent<Larkspan.Game.EnemyCrowd>()?.Engage(member),
        Sound = new("crowd_clash", static () => new SoundSynth(0.22f).Noise(0f, 0.1f, 0.4f, 0.4f, 18f).Tone(0f, 0.16f, 260f, 120f, 0.3f, Wave.Square, decay: 12f).Samples),
        Burst = new("ClashBurst", Loss: true),
        Bot = new(3f, EachMember: false) { Change = static (enemies, _) => -(enemies.GetComponent<Larkspan.Game.EnemyCrowd>()?.Left ?? 0) },
        Option = new("enemy-crowds", "how many crowds of enemies, compared with the curve."),
    };

    /// <summary>A pad on the track: the first member over it speeds the whole run up for a while.</summary>
    public static readonly TrackObjectKind Pad = new()
    {
        Tag = "Pad",
        Template = "templates/gameplay/SpeedPad.template.json",
        Contact = static (member, pad) => pad.GetComponent<SpeedPad>()?.Touched(member),
        Sound = new("speed_pad", static () => new SoundSynth(0.36f).Tone(0f, 0.3f, 320f, 1250f, 0.28f, Wave.Triangle, decay: 5f)
            .Noise(0f, 0.3f, 0.18f, 0.2f, 7f).Tone(0.16f, 0.18f, 1250f, 1400f, 0.16f, Wave.Bell, decay: 14f).Samples),
        Burst = new("PadBurst", Loss: false),
        Bot = new(0.6f, EachMember: false),
        Option = new("pads", "how many speed pads, compared with the curve."),
    };


    /// <summary>A block sliding across the track and back on a rail: takes every member it touches, and stays.</summary>
    public static readonly TrackObjectKind SlidingWall = new()
    {
        Tag = "SlidingWall",
        Template = "templates/gameplay/SlidingWall.template.json",
        Contact = static (member, _) => member.Lose(),
        Sound = new("slider_hit", static () => new SoundSynth(0.4f).Tone(0f, 0.35f, 520f, 500f, 0.3f, Wave.Bell, decay: 9f)
            .Tone(0f, 0.3f, 1230f, 1200f, 0.18f, Wave.Bell, decay: 12f).Noise(0f, 0.06f, 0.45f, 0.2f, 40f).Samples),
        Burst = new("HazardBurst", Loss: true),
        Bot = new(-5f, EachMember: true) { ShiftIn = static (block, seconds) => block.GetComponentInParent<Larkspan.Game.SlidingWall>()?.ShiftIn(seconds) ?? 0f },
        Option = new("sliders", "how many sliding walls, compared with the curve."),
        Screens = true,
    };

    /// <summary>A stretch where the track is missing but for a narrow bridge: a member that runs off its edge falls and is lost.</summary>
    public static readonly TrackObjectKind Gap = new()
    {
        Tag = "Gap",
        Template = "templates/gameplay/BridgeGap.template.json",
        Contact = static (member, drop) => drop.GetComponentInParent<BridgeGap>()?.Fell(member),
        Sound = new("gap_fall", static () => new SoundSynth(0.55f).Tone(0f, 0.5f, 900f, 180f, 0.26f, Wave.Sine, decay: 3f)
            .Noise(0.38f, 0.15f, 0.3f, 0.7f, 18f).Samples),
        Burst = new("FallBurst", Loss: true),
        Bot = new(-5f, EachMember: true) { Lengthwise = true },
        Option = new("bridges", "how many gaps crossed by a narrow bridge, compared with the curve."),
    };

    /// <summary>A patch of goo on the track: the first member in it slows the whole run down for a while.</summary>
    public static readonly TrackObjectKind Slow = new()
    {
        Tag = "Slow",
        Template = "templates/gameplay/SlowPatch.template.json",
        Contact = static (member, patch) => patch.GetComponent<SpeedPad>()?.Touched(member),
        Sound = new("slow_patch", static () => new SoundSynth(0.42f).Tone(0f, 0.38f, 420f, 140f, 0.28f, Wave.Triangle, decay: 4f)
            .Noise(0f, 0.2f, 0.2f, 0.85f, 10f).Samples),
        Burst = new("SlowBurst", Loss: false),
        Bot = new(-0.8f, EachMember: false),
        Option = new("slow-patches", "how many slow patches, compared with the curve."),
    };

    /// <summary>Every kind, in the order a member's contact tests the touched object's tag.</summary>
    public static readonly IReadOnlyList<TrackObjectKind> All = [Enemy, Wall, Friend, Ball, Cage, Gate, EnemyCrowd, Pad, SlidingWall, Gap, Slow];

    /// <summary>
    /// The kinds the level generator places, in the order a recipe lists their densities; a new kind goes last, so
    /// the recipes written before it read as they did.
    /// </summary>
    public static readonly IReadOnlyList<TrackObjectKind> Generated = [Friend, Enemy, Wall, Ball, Cage, Gate, EnemyCrowd, Pad, SlidingWall, Gap, Slow];

    /// <summary>
    /// The patterns a generated track is laid from, in the order the generator weighs them and a recipe lists them
    /// (a new one goes last, so the levels of older recipes are laid as they were). A pattern's share of the track
    /// is its share here times its kind's density.
    /// </summary>
    public static readonly IReadOnlyList<TrackPattern> Patterns =
    [
        new("friend-line", Friend, static p => 2.5f - 1.5f * p.Difficulty, static (p, z) => p.FriendLine(z)),
        new("gate", Wall, static _ => 1.5f, static (p, z) => p.Gate(z)),
        new("corridor", Wall, static p => 0.5f + 1.5f * p.Difficulty, static (p, z) => p.Corridor(z)),
        new("enemy-line", Enemy, static p => 0.3f + 1.7f * p.Difficulty, static (p, z) => p.EnemyLine(z)),
        new("risk-cluster", Friend, static p => 0.5f + 1f * p.Difficulty, static (p, z) => p.RiskCluster(z)),
        // No more trails once the balls are nearly all placed: the finish takes only so many.
        new("ball-trail", Ball, static p => p.Balls < p.MostBalls - 3 ? 1.2f : 0f, static (p, z) => p.BallTrail(z)),
        new("friend-cage", Cage, static _ => 0.8f, static (p, z) => p.FriendCage(z)),
        new("choice-gate", Gate, static _ => 1f, static (p, z) => p.ChoiceGate(z)),
        new("enemy-crowd", EnemyCrowd, static p => 0.4f + 0.8f * p.Difficulty, static (p, z) => p.EnemyCrowd(z)),
        // A pad in a lane of its own, with a ball or two after it for the crowd that takes it.
        new("speed-pad", Pad, static _ => 0.6f, static (p, z) =>
        {
            float x = p.Random.Range(-2.4f, 2.4f);
            p.Add(Pad, x, z);
            for (int i = 0; i < p.Count(1f, 2f, p.Recipe.Density(Ball)); i++) p.Add(Ball, x, z + 3f + i * 1.2f);
            return z + 6f;
        }),
        // One slider across the middle of the track; harder levels put a second just behind, out of step with it.
        new("sliding-wall", SlidingWall, static p => 0.4f + 0.6f * p.Difficulty, static (p, z) =>
        {
            p.Add(SlidingWall, 0f, z);
            if (p.Random.Value() < p.Difficulty) p.Add(SlidingWall, 0f, z += 5f);
            return z + 6f;
        }),
        // A gap the crowd crosses on a bridge to one side or the middle, narrower the harder the level, with a friend
        // or two waiting in line past it for what is left of the crowd.
        new("bridge", Gap, static p => 0.3f + 0.5f * p.Difficulty, static (p, z) =>
        {
            float x = p.Random.Range(-2f, 2f), length = p.Lerp(6f, 12f) + p.Random.Range(-1f, 1f);
            p.Add(Gap, x, z, FormattableString.Invariant($"{{\"BridgeGap\": {{\"length\": {length:0.##}, \"width\": {p.Lerp(3.4f, 1.6f):0.##}}}}}"));
            for (int i = 0; i < p.Count(1f, 2f, p.Recipe.Density(Friend)); i++) p.Add(Friend, x, z + length + 2.5f + i * 1.6f);
            return z + length + 4f;
        })
        {
            // Two seconds at the top speed from the last wall or slider: the bridge is in sight and the crowd lines up.
            RunUp = 26f,
        },
        // A slow patch in a lane, a ball beside it on easy levels for the crowd that goes round; harder ones lay two
        // side by side with the way between them narrow.
        new("slow-patch", Slow, static p => 0.3f + 0.4f * p.Difficulty, static (p, z) =>
        {
            float x = p.Random.Range(-2.2f, 2.2f);
            p.Add(Slow, x, z);
            if (p.Random.Value() < p.Difficulty) p.Add(Slow, x - MathF.Sign(x) * p.Lerp(4.4f, 3.4f), z);
            else if (p.Count(1f, 1f, p.Recipe.Density(Ball)) > 0) p.Add(Ball, x - MathF.Sign(x) * 2.6f, z);
            return z + 5f;
        }),
    ];

    /// <summary>The kind of an object by its tag, the first in <see cref="All"/> that matches; null for anything else.</summary>
    public static TrackObjectKind? Of(SceneObject o)
    {
        for (int i = 0; i < All.Count; i++)
            if (o.CompareTag(All[i].Tag)) return All[i];
        return null;
    }
}
