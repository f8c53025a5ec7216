namespace Larkspan.Game;

/// <summary>The crowd as a track object's reading sees it: the members it has and the slots it could fill.</summary>
public readonly record struct CrowdSize(int Members, int Slots)
{
    /// <summary>Members after gaining <paramref name="gained"/>: no more than the slots hold, no fewer than none.</summary>
    public int After(int gained) => Math.Clamp(Members + gained, 0, Math.Max(Slots, Members));
}
