using Platform;

namespace Larkspan.Game.Shop;

/// <summary>
/// The looks on sale, in the shop's order; the first is worn from the start and costs nothing. A level banks about
/// five balls, so the first look comes after a few levels and each next one a little further on. None is red or grey,
/// the colours of the enemies and of the free friends, so a member never reads as either.
/// </summary>
public static class CrowdLooks
{
    public static readonly IReadOnlyList<CrowdLook> All =
    [
        new("CLASSIC", 0, Hex("#3D8BFF"), Hex("#1F5FCC")),
        new("MINT", 20, Hex("#2EC27E"), Hex("#F6D32D")),
        new("GRAPE", 40, Hex("#8E5CE6"), Hex("#F6F5F4")),
        new("SUNSET", 60, Hex("#FF8A1F"), Hex("#6A3ACB"), HatKind.Banner, Hex("#FFFFFF")),
        new("OCEAN", 90, Hex("#12A4B8"), Hex("#0B4F8A"), HatKind.TopHat, Hex("#1B1F3B")),
        new("CANDY", 120, Hex("#FF6FB5"), Hex("#5ED3F3"), HatKind.Banner, Hex("#FFE14D")),
        new("NIGHT", 160, Hex("#2B2F55"), Hex("#FFC83D"), HatKind.TopHat, Hex("#FFC83D")),
        new("ROYAL", 200, Hex("#3346C8"), Hex("#FFFFFF"), HatKind.Crown, Hex("#FFC400")),
    ];

    /// <summary>How many looks there are; the store's keys for them are declared with this range.</summary>
    public static int Count => All.Count;

    private static Color Hex(string text) =>
        Color.TryParseHex(text, out var color) ? color : throw new ArgumentException($"'{text}' is not a colour.", nameof(text));

    /// <summary>The look at <paramref name="index"/>, or the first for one out of range (an old store, an edit).</summary>
    public static CrowdLook At(int index) => (uint)index < (uint)All.Count ? All[index] : All[0];
}
