/*
 * Checks that generic type names come out readable, with nested type arguments expanded and
 * runtime names such as Int32 kept in place of C# keywords, and that Before returns the text ahead
 * of a phrase.
 */
using Larkspan.Brisel.Common.EventBus;
using Larkspan.Brisel.Common.ModuleManagement;
using Larkspan.Brisel.Common.Utility;
using Xunit;

namespace Tests.Framework;

public sealed class FormattedNameTests
{
    public static TheoryData<Type, string> Names => new()
    {
        { typeof(List<int>), "List<Int32>" },
        { typeof(Dictionary<string, List<int>>), "Dictionary<String, List<Int32>>" },
        { typeof(ModuleRegistry), "ModuleRegistry" },
        { typeof(EventBus<KeyValuePair<int, string>>), "EventBus<KeyValuePair<Int32, String>>" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void GetFormattedName_GivesReadableName(Type type, string expected) => Assert.Equal(expected, type.GetFormattedName());

    [Fact]
    public void GetFormattedNameOfT_EqualsTheTypeExtension() =>
        Assert.Equal("Dictionary<String, List<Int32>>", Utils.GetFormattedName<Dictionary<string, List<int>>>());

    /// <summary>
    /// Without an occurrence the whole string comes back, as for GameConfig, and an occurrence at
    /// index 0 leaves an empty string. The first row is the runtime's own name for a generic list.
    /// </summary>
    [Theory]
    [InlineData("List`1", "`", "List")]
    [InlineData("GameConfig", "`", "GameConfig")]
    [InlineData("`1", "`", "")]
    [InlineData("a.b.c", ".", "a")]
    public void Before_CutsAtTheFirstOrdinalOccurrence(string original, string phrase, string expected) =>
        Assert.Equal(expected, original.Before(phrase));
}
