namespace Bench.Game.Strips;

/// <summary>
/// Which frames a strip takes round its moment: some at offsets from where it begins, some spread evenly over it, and
/// some at offsets from where it ends (a fight, a crossing), in frames of 1/60 s.
/// </summary>
internal sealed record StripFraming(int[] FromStart, int Between = 0, int[]? FromEnd = null)
{
    public int[] Frames(int start, int end)
    {
        var frames = new List<int>(FromStart.Select(o => start + o));
        for (int i = 1; i <= Between; i++) frames.Add(start + (end - start) * i / (Between + 1));
        frames.AddRange((FromEnd ?? []).Select(o => end + o));
        return frames.Select(f => Math.Max(1, f)).ToArray();
    }
}
