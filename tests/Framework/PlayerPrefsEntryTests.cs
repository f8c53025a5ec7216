/*
 * Checks the int, float and string preference entries through one shared scenario: the default
 * before a write, the stored value after it, and the default again after deletion. A separate test
 * writes to the engine's store directly.
 */
using Larkspan.Brisel.Common.PlayerPrefsUtils;
using Tests.Support;
using Xunit;

namespace Tests.Framework;

public sealed class PlayerPrefsEntryTests : IDisposable
{
    /// <summary>
    /// Entries are given only a key, yet they read this engine's store, so the fixture has to live
    /// for the whole test.
    /// </summary>
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    public static TheoryData<string> Kinds => new() { "int", "float", "string" };

    // Each kind as (make an entry, a value to write, its default) boxed, so one table covers all three.
    private static (Func<string, (Func<bool> has, Func<object> get, Action<object> set, Action delete)> make, object value, object absent) Kind(string kind) => kind switch
    {
        "int" => (k => { var e = new PlayerPrefsEntryInt(k); return (() => e.HasValue, () => e.Value, v => e.Value = (int)v, e.Delete); }, 42, 0),
        "float" => (k => { var e = new PlayerPrefsEntryFloat(k); return (() => e.HasValue, () => e.Value, v => e.Value = (float)v, e.Delete); }, 2.5f, 0f),
        _ => (k => { var e = new PlayerPrefsEntryString(k); return (() => e.HasValue, () => e.Value, v => e.Value = (string)v, e.Delete); }, "hello", ""),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Entry_ReadsDefault_ThenWrittenValue_ThenDefaultAfterDelete(string kind)
    {
        // The setters unbox with a cast, so value must have exactly the type of its kind.
        var (make, value, absent) = Kind(kind);
        var entry = make("key");
        Assert.False(entry.has());
        Assert.Equal(absent, entry.get());

        entry.set(value);
        // A second entry with the same key proves that the value lives in the store and not in the
        // object that wrote it.
        var other = make("key");
        Assert.True(other.has());
        Assert.Equal(value, other.get());

        other.delete();
        Assert.False(entry.has());
        Assert.Equal(absent, entry.get());
    }

    [Fact]
    public void Entry_SeesValuesWrittenToTheStoreDirectly()
    {
        // Created before the write, so a value captured at construction would give 0 instead of 5.
        var entry = new PlayerPrefsEntryInt("LevelIndex");
        Assert.Equal("LevelIndex", entry.Key);
        _f.Engine.Store.SetInt("LevelIndex", 5);
        Assert.Equal(5, entry.Value);
    }
}
