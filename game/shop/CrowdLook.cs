using Platform;

namespace Larkspan.Game.Shop;

/// <summary>
/// One look the crowd can wear: the colour of its bodies and arms, of its caps, and a hat over the cap (or none),
/// bought from the purse for <paramref name="Price"/> balls.
/// </summary>
public sealed record CrowdLook(string Name, int Price, Color Body, Color Cap, HatKind Hat = HatKind.None, Color HatColor = default);

/// <summary>What a look wears on its head above the cap.</summary>
public enum HatKind
{
    None,

    /// <summary>A short gold band with points, a flat cylinder.</summary>
    Crown,

    /// <summary>A tall cylinder.</summary>
    TopHat,

    /// <summary>A small flag on a pole, held above the head.</summary>
    Banner,
}
