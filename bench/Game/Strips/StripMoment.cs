using Platform;

namespace Bench.Game.Strips;

/// <summary>
/// A moment of a play that a strip shows, found by watching the play frame by frame: where it begins and ends, and
/// the frames the strip takes round it. A moment watches one play; each play gets its own.
/// </summary>
internal abstract class StripMoment(string name, string what, StripFraming framing)
{
    /// <summary>The strip's name (its file is NAME.png) and what it shows, in words.</summary>
    public string Name => name;
    public string What => what;

    /// <summary>The frames where the moment begins and ends; null while it has not.</summary>
    public abstract int? Start { get; }
    public abstract int? End { get; }

    /// <summary>Why the play did not show it, for the refusal.</summary>
    public abstract string Missing { get; }

    /// <summary>Called after every frame with the sounds asked for in it.</summary>
    public abstract void See(Engine engine, int frame, IReadOnlyCollection<string> sounds);

    public int[] Frames() => framing.Frames(Start ?? throw new InvalidOperationException($"{name} never began."), End ?? Start.Value);
}
