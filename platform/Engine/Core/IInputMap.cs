namespace Platform;

/// <summary>
/// A game's translation of raw device events into further events, applied as each raw event is: a key that acts
/// as a tap of the pointer, say. Only the raw events are recorded, so a replay runs the same translation again.
/// </summary>
public interface IInputMap
{
    /// <summary>Called after <paramref name="e"/> is applied; may <see cref="Input.Inject"/> events that follow it.</summary>
    void Map(in InputEvent e, Input input);
}
