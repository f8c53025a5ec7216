using Raylib_cs;

namespace Bench.Game;

/// <summary>
/// How far the limit's frames are from the game's: pairs of captures of the same frame compared pixel by pixel,
/// a pixel counting as different when any channel differs at all.
/// </summary>
internal sealed unsafe class PictureComparison
{
    private readonly Dictionary<Phase, (int Frames, long Differing, long Pixels, int Largest)> _byPhase = new();

    public void Add(Phase phase, string game, string limit)
    {
        var a = Raylib.LoadImage(game);
        var b = Raylib.LoadImage(limit);
        try
        {
            if (a.Width != b.Width || a.Height != b.Height || a.Width == 0)
                throw new InvalidOperationException($"The captures {game} ({a.Width}x{a.Height}) and {limit} ({b.Width}x{b.Height}) are not of one size.");
            var ca = Raylib.LoadImageColors(a);
            var cb = Raylib.LoadImageColors(b);
            long differing = 0;
            int largest = 0;
            int n = a.Width * a.Height;
            for (int i = 0; i < n; i++)
            {
                int d = Math.Max(Math.Max(Math.Abs(ca[i].R - cb[i].R), Math.Abs(ca[i].G - cb[i].G)), Math.Abs(ca[i].B - cb[i].B));
                if (d == 0) continue;
                differing++;
                largest = Math.Max(largest, d);
            }
            Raylib.UnloadImageColors(ca);
            Raylib.UnloadImageColors(cb);
            var (frames, sum, pixels, big) = _byPhase.GetValueOrDefault(phase);
            _byPhase[phase] = (frames + 1, sum + differing, pixels + n, Math.Max(big, largest));
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    /// <summary>"12 frames: at most 0.04 % of pixels differ (largest difference 31 of 255)", or null without frames.</summary>
    public (int Frames, double Share, long Differing, long Pixels, int Largest)? Of(Phase phase) =>
        _byPhase.TryGetValue(phase, out var x) ? (x.Frames, x.Differing / (double)x.Pixels, x.Differing, x.Pixels, x.Largest) : null;
}
