namespace Larkspan.Game.LevelGeneration;

/// <summary>
/// One pattern a generated track is laid from, declared with the kinds in <see cref="TrackObjectKinds.Patterns"/>:
/// its name (on the command line and in a recipe), the kind whose density scales how often it is chosen, its share
/// before that scaling (from the patterns laid so far: their difficulty, the balls already placed), and how it is laid
/// from a z onwards, returning how far along it reaches.
/// </summary>
public sealed record TrackPattern(string Name, TrackObjectKind Kind, Func<TrackPatterns, float> Share, Func<TrackPatterns, float, float> Lay)
{
    /// <summary>
    /// The clear track the pattern needs before it: it begins at least this far past the last piece of a kind that
    /// <see cref="TrackObjectKind.Screens"/>, so the player sees it in time and the crowd can steer to it.
    /// </summary>
    public float RunUp { get; init; }

    public override string ToString() => Name;
}
