using Platform.Diagnostics;
using Platform.Storage;
using Xunit;

namespace Tests.Platform;

public class KeyValueStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "runner-store-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_dir, "store.json");

    public KeyValueStoreTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private KeyValueStore Open(Logger? log = null) => new(File_, log ?? new Logger());

    [Fact]
    public void Values_SurviveReopening_WithTypesAndDefaults()
    {
        var s = Open();
        s.SetInt("LevelIndex", 4);
        s.SetFloat("Volume", 0.25f);
        s.SetString("Name", "Ada");
        s.Save();
        var t = Open();
        Assert.Equal(4, t.GetInt("LevelIndex", 1));
        Assert.Equal(0.25f, t.GetFloat("Volume"));
        Assert.Equal("Ada", t.GetString("Name"));
        Assert.Equal(1, t.GetInt("Missing", 1));
        Assert.Equal(0, t.GetInt("Volume"));
        t.DeleteKey("Name");
        Assert.False(t.HasKey("Name"));
    }

    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "zero bytes", Array.Empty<byte>() },
        { "all NUL", new byte[64] },
        { "truncated", "{\"version\":1,\"values\":{\"LevelIndex\":{\"int\":"u8.ToArray() },
        { "wrong shape", "[1,2,3]"u8.ToArray() },
        { "untyped value", "{\"version\":1,\"values\":{\"LevelIndex\":3}}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void CorruptFile_IsKeptAsideByteForByte_AndTheBackupIsUsed(string _, byte[] bytes)
    {
        var s = Open();
        s.SetInt("LevelIndex", 2);
        s.Save();
        s.SetInt("LevelIndex", 3);
        s.Save(); // backup now holds 2, the store file 3
        File.WriteAllBytes(File_, bytes);

        var log = new Logger();
        var t = Open(log);
        Assert.Equal(2, t.GetInt("LevelIndex"));
        var aside = Directory.GetFiles(_dir, "store.json.corrupt-*").Single();
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(log.Capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("kept as"));
    }

    [Fact]
    public void CorruptFileWithoutBackup_StartsEmpty_AndTornTempFileIsIgnored()
    {
        File.WriteAllText(File_, "{ not json");
        File.WriteAllText(File_ + ".tmp", "{\"version\":1,\"values\":{\"LevelIndex\":{\"int\":9}}}");
        var t = Open();
        Assert.False(t.HasKey("LevelIndex"));
        Assert.False(File.Exists(File_ + ".tmp"));
        Assert.Single(Directory.GetFiles(_dir, "store.json.corrupt-*"));
    }

    [Fact]
    public void FailedWrite_IsLoggedOnce_KeepsValues_AndIsRetried()
    {
        var log = new Logger();
        var blocker = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocker, "a file where the store's folder should be");
        var s = new KeyValueStore(Path.Combine(blocker, "store.json"), log);
        s.SetInt("LevelIndex", 5);
        s.Save();
        s.Save();
        Assert.True(s.WriteFailing);
        Assert.Single(log.Capture.Messages(LogLevel.Error));
        Assert.Equal(5, s.GetInt("LevelIndex"));
        File.Delete(blocker);
        s.Save();
        Assert.False(s.WriteFailing);
        Assert.Equal(5, new KeyValueStore(Path.Combine(blocker, "store.json"), log).GetInt("LevelIndex"));
    }
}
