using Larkspan.Game;
using Larkspan.Game.LevelGeneration;
using Xunit;

namespace Tests.Game;

/// <summary>The registry of track-object kinds, which the crowd, the bots, the generator and the validator all read.</summary>
public sealed class TrackObjectKindsTests
{
    // A member's contact tests the touched object's tag against these, in this order, before any kind added later.
    [Fact]
    public void TheFirstFourKinds_KeepTheirTags_InTheOrderAContactTestsThem() =>
        Assert.Equal(["Enemy", "Wall", "Friend", "Ball"], TrackObjectKinds.All.Take(4).Select(k => k.Tag));

    // What a second kind could take from the first by sharing a name: its contacts, its sound, its option and recipe
    // key, its patterns' place in a recipe.
    public static TheoryData<string, Func<IEnumerable<string>>> Names => new()
    {
        { "tags", () => TrackObjectKinds.All.Select(k => k.Tag) },
        { "sounds", () => TrackObjectKinds.All.Select(k => k.Sound.Name) },
        { "options", () => TrackObjectKinds.Generated.Select(k => k.Option?.Name ?? $"(none on {k.Tag})") },
        { "patterns", () => TrackObjectKinds.Patterns.Select(p => p.Name) },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void EachKindOwnsItsNames(string what, Func<IEnumerable<string>> names)
    {
        var all = names().ToList();
        Assert.True(all.Distinct(StringComparer.Ordinal).Count() == all.Count, $"{what} named twice: {string.Join(", ", all)}");
    }

    // The generator reads a placed kind's density by its option and scales a pattern's share by its kind's.
    [Fact]
    public void EveryKindTheGeneratorPlaces_HasAnOption_AndEveryPatternAPlacedKind()
    {
        Assert.All(TrackObjectKinds.Generated, k =>
        {
            Assert.Contains(k, TrackObjectKinds.All);
            Assert.NotNull(k.Option);
        });
        Assert.All(TrackObjectKinds.Patterns, p => Assert.Contains(p.Kind, TrackObjectKinds.Generated));
        Assert.InRange(TrackObjectKinds.Patterns.Count, 1, 64);  // a recipe's pattern set is one bit each
    }
}
