using Platform;

namespace Larkspan.Game;

/// <summary>
/// One kind of thing the crowd meets on the track, declared once in <see cref="TrackObjectKinds"/>: the tag its
/// touchable object carries, the template the generator places, what a member's contact with it does, what the
/// player hears and sees then, how the bots weigh it, and how the generator lays it out. Everything that acts on a
/// kind (the crowd, the bots, the generator, the validator, the benchmark) finds it here rather than by its tag.
/// </summary>
public sealed class TrackObjectKind
{
    /// <summary>The tag of the object a member touches (the first four kinds keep the tags their scenes have always used: "Enemy", "Wall", "Friend", "Ball").</summary>
    public required string Tag { get; init; }

    /// <summary>The content path of the template one piece of this kind is made from.</summary>
    public required string Template { get; init; }

    /// <summary>
    /// What a member's contact with an object of this kind does, after its sound and burst: the member that
    /// touched, and the touched object (the one carrying <see cref="Tag"/>). A kind with a component of its own
    /// hands the contact to it here.
    /// </summary>
    public required Action<FriendScripts, SceneObject> Contact { get; init; }

    /// <summary>What the player hears when a member touches one.</summary>
    public required TrackObjectSound Sound { get; init; }

    /// <summary>What the player sees when a member touches one.</summary>
    public required TrackObjectBurst Burst { get; init; }

    /// <summary>How the auto-play bot and the human-like player weigh one in the lane they choose.</summary>
    public required BotReading Bot { get; init; }

    /// <summary>
    /// The density a generated level gives this kind, on the command line and in a recipe; null for a kind the
    /// generator does not place. Where the generator places it are the <see cref="TrackObjectKinds.Patterns"/> of this kind.
    /// </summary>
    public GeneratorOption? Option { get; init; }

    /// <summary>
    /// Whether one stands tall across the track (a wall, a sliding wall): it hides what lies just behind it, and the
    /// crowd comes out past it wherever its opening was. A pattern with a run-up keeps clear of these.
    /// </summary>
    public bool Screens { get; init; }

    public override string ToString() => Tag;
}
