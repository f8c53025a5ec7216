namespace Platform;

/// <summary>
/// The one reset path for static state that a design needs (per-type singletons, event listener lists, flags).
/// Owners register a reset action once, from their static preparation; every new <see cref="Engine"/> runs them all,
/// so each run, and each test, starts clean whatever ran before it.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> Resets = new();
    private static readonly object Gate = new();

    /// <summary>Registers an action that puts some static data back to its initial state.</summary>
    public static void Register(Action reset)
    {
        lock (Gate) Resets.Add(reset);
    }

    internal static void ResetAll()
    {
        Action[] actions;
        lock (Gate) actions = Resets.ToArray();
        foreach (var a in actions) a();
    }
}
