/*
 * Exercises a store that keeps typed values in a JSON file, partly by putting damaged bytes, a
 * pipe or folders at its paths and checking what is read, moved aside, logged and saved
 * afterwards. Each test works in a folder of its own, and Open notes the stores it hands out so
 * that Dispose can release them before the folder is deleted. The first live store on a path is
 * its writer and a later one only reads, so tests that need a new writer dispose the old store
 * first. Warnings and errors are read back through the Capture of the Logger given to the store.
 */
using System.Diagnostics;
using Platform.Diagnostics;
using Platform.Storage;
using Xunit;

namespace Tests.Platform;

public class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case its own folder
    /// and no case sees another's store, backup or corrupt copies.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "runner-store-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_dir, "store.json");

    public KeyValueStoreTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// Some tests have already disposed a store that is still in the list, so a store's Dispose
    /// must stand a second call. An IOException from the delete is swallowed, so that leftovers in
    /// the temp folder do not fail a test.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in _open) s.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// LevelIndex is only tied to int, while ScoreBall also has a range whose ends, 0 and 999, both
    /// belong to it. Keys that are not listed, such as Volume and Name, can be stored too.
    /// </summary>
    private static readonly Dictionary<string, StoreKey> Types = new() { ["LevelIndex"] = typeof(int), ["ScoreBall"] = new(typeof(int), 0, 999) };
    private readonly List<KeyValueStore> _open = [];

    // Every store of a test is released at its end, as the engine releases its own: a live one holds the file.
    private KeyValueStore Open(Logger? log = null)
    {
        // The path is the same on each call, so opening again while an earlier store is live gives
        // a read-only store.
        var store = new KeyValueStore(File_, log ?? new Logger(), Types);
        _open.Add(store);
        return store;
    }

    [Fact]
    public void Values_SurviveReopening_WithTypesAndDefaults()
    {
        var s = Open();
        s.SetInt("LevelIndex", 4);
        s.SetFloat("Volume", 0.25f);
        s.SetString("Name", "Ada");
        s.Save();
        // The first store is still live, so this one is read-only: it sees what Save wrote, and
        // the DeleteKey below changes only its values in memory.
        var t = Open();
        Assert.Equal(4, t.GetInt("LevelIndex", 1));
        Assert.Equal(0.25f, t.GetFloat("Volume"));
        Assert.Equal("Ada", t.GetString("Name"));
        Assert.Equal(1, t.GetInt("Missing", 1));
        // Volume holds a float, so asking for it as an int gives 0 and does not throw.
        Assert.Equal(0, t.GetInt("Volume"));
        t.DeleteKey("Name");
        Assert.False(t.HasKey("Name"));
    }

    // Each case: the file's bytes and what the warning says is wrong with it (after the file's name).
    public static TheoryData<string, byte[], string> CorruptFiles => new()
    {
        { "zero bytes", Array.Empty<byte>(), "is empty or not a regular file" },
        { "all NUL", new byte[64], "not valid JSON at line 1, column 1: a NUL byte where JSON does not allow it)" },
        { "truncated", "{\"version\":1,\"values\":{\"LevelIndex\":{\"int\":"u8.ToArray(),
            "not valid JSON at line 1, column 44: the text ends before the JSON does, as in a file cut short)" },
        { "stray character on a later line", "{\n  \"version\": 1,\r\n  \"values\": { \"Name\": {\"string\": \"Zoë\"}, x }\n}"u8.ToArray(),
            "not valid JSON at line 3, column 42: 'x' where JSON does not allow it)" },
        { "text after the end", "{\"version\":1,\"values\":{}}\n\n  }"u8.ToArray(), "not valid JSON at line 3, column 3: '}' where JSON does not allow it)" },
        { "control byte in a string", "{\"version\":1,\"values\":{\"Name\":{\"string\":\"a\u0001\"}}}"u8.ToArray(),
            "not valid JSON at line 1, column 43: the byte 0x01 where JSON does not allow it)" },
        { "nested too deep", "{\"version\":1,\"values\":{\"Name\":{\"string\":[[[[[[1]]]]]]}}}"u8.ToArray(),
            "not valid JSON at line 1, column 46: objects and lists nested more than 8 deep)" },
        // The reader takes these bytes whole and fails only when the text is read out: each must be damage too.
        { "bytes not UTF-8 in a string value", Bytes("{\"version\":1,\"values\":{\"Name\":{\"string\":\"Zo", 0xFF, 0xFE, "\"}}}"),
            "not UTF-8 at line 1, column 44 (the byte 0xFF)" },
        { "bytes not UTF-8 in a key", Bytes("{\n\"version\":1,\"values\":{\"Na", 0xC3, "me\":{\"int\":1}}}"),
            "not UTF-8 at line 2, column 26 (the byte 0xC3)" },
        { "an overlong UTF-8 form", Bytes("{\"version\":1,\"values\":{\"Name\":{\"string\":\"", 0xC0, 0xAF, "\"}}}"),
            "not UTF-8 at line 1, column 42 (the byte 0xC0)" },
        { "half a character pair in a string", "{\"version\":1,\"values\":{\"Name\":{\"string\":\"a\\uD800\"}}}"u8.ToArray(),
            "value of 'Name' holds text with half of a character pair (\\uD800 to \\uDFFF standing alone) as its string" },
        { "half a character pair in a key", "{\"version\":1,\"values\":{\"\\uDC00\":{\"int\":1}}}"u8.ToArray(),
            "a key holds half of a character pair (\\uD800 to \\uDFFF standing alone)" },
        { "broken JSON after a byte-order mark", Bytes(0xEF, 0xBB, 0xBF, "{x"), "not valid JSON at line 1, column 2: 'x' where JSON does not allow it)" },
        { "wrong shape", "[1,2,3]"u8.ToArray(), "no version" },
        { "version not whole", "{\"version\":1.5,\"values\":{}}"u8.ToArray(), "unknown format version 1.5" },
        { "untyped value", "{\"version\":1,\"values\":{\"LevelIndex\":3}}"u8.ToArray(), "value of 'LevelIndex' is the number 3, not a typed value" },
        { "level number as text", "{\"version\":1,\"values\":{\"LevelIndex\":{\"string\":\"5\"}}}"u8.ToArray(), "value of 'LevelIndex' is a string, not an int" },
        { "level number as float", "{\"version\":1,\"values\":{\"LevelIndex\":{\"float\":2.5}}}"u8.ToArray(), "value of 'LevelIndex' is a float, not an int" },
        { "level number past int", "{\"version\":1,\"values\":{\"LevelIndex\":{\"int\":2147483648}}}"u8.ToArray(),
            "value of 'LevelIndex' holds the number 2147483648 as its int, where a whole number from -2147483648 to 2147483647 belongs" },
        { "int holding text", "{\"version\":1,\"values\":{\"LevelIndex\":{\"int\":\"5\"}}}"u8.ToArray(),
            "value of 'LevelIndex' holds the text \"5\" as its int, where a whole number from -2147483648 to 2147483647 belongs" },
        { "int holding a list", "{\"version\":1,\"values\":{\"LevelIndex\":{\"int\":[5]}}}"u8.ToArray(), "value of 'LevelIndex' holds a list as its int" },
        { "float holding text", "{\"version\":1,\"values\":{\"Volume\":{\"float\":\"loud\"}}}"u8.ToArray(),
            "value of 'Volume' holds the text \"loud\" as its float, where a finite number belongs" },
        { "float past float", "{\"version\":1,\"values\":{\"Volume\":{\"float\":1e39}}}"u8.ToArray(), "value of 'Volume' holds the number 1e39 as its float" },
        { "string holding a number", "{\"version\":1,\"values\":{\"Name\":{\"string\":7}}}"u8.ToArray(), "value of 'Name' holds the number 7 as its string, where text belongs" },
        { "string holding null", "{\"version\":1,\"values\":{\"Name\":{\"string\":null}}}"u8.ToArray(), "value of 'Name' holds null as its string" },
        { "no type at all", "{\"version\":1,\"values\":{\"Name\":{\"text\":\"Ada\"}}}"u8.ToArray(), "value of 'Name' has no int, float or string" },
        { "larger than the limit", Oversized(), $"holds {KeyValueStore.MaxFileBytes + 1} bytes, more than the limit of {KeyValueStore.MaxFileBytes}" },
    };

    // A file's text with raw bytes between its parts, for bytes no string literal can hold.
    private static byte[] Bytes(params object[] parts) =>
        parts.SelectMany(p => p is string s ? System.Text.Encoding.UTF8.GetBytes(s) : [(byte)(int)p]).ToArray();

    // Valid JSON all through, so only its size is wrong.
    private static byte[] Oversized()
    {
        // The 9 differs from the 2 that the corrupt-file test expects from its backup, so a store
        // that accepted this file would be noticed.
        var head = "{\"version\":1,\"values\":{\"LevelIndex\":{\"int\":9}}}"u8.ToArray();
        var bytes = new byte[KeyValueStore.MaxFileBytes + 1];
        // JSON allows spaces after the closing brace. The zeros of a new array would be NUL bytes,
        // which are damage of another kind and would hide the size check.
        Array.Fill(bytes, (byte)' ');
        head.CopyTo(bytes, 0);
        return bytes;
    }

    /// <summary>
    /// Lines and columns in the expected text count from 1, and columns count characters, not
    /// bytes: in the stray-character case the x is character 42 of its line, although the ë before
    /// it takes two bytes. A byte-order mark is not counted, so the x in "{x" after one is at
    /// column 2. Text that ends too early is placed just past its end: 43 characters give column
    /// 44.
    /// </summary>
    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void CorruptFile_IsKeptAsideByteForByte_WithWhatIsWrong_AndTheBackupIsUsed(string _, byte[] bytes, string problem)
    {
        // Two saves are needed to get a backup, because a save keeps the file it replaces. The
        // differing values tell the sources apart: 2 can only come from the backup.
        var s = Open();
        s.SetInt("LevelIndex", 2);
        s.Save();
        s.SetInt("LevelIndex", 3);
        s.Save(); // backup now holds 2, the store file 3
        // Without this the store opened below would be the second on the file, and a read-only
        // store leaves damage where it is.
        s.Dispose();
        File.WriteAllBytes(File_, bytes);

        var log = new Logger();
        var t = Open(log);
        Assert.Equal(2, t.GetInt("LevelIndex"));
        var aside = Directory.GetFiles(_dir, "store.json.corrupt-*").Single();
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        var warning = Assert.Single(log.Capture.Messages(LogLevel.Warning), m => m.Contains("kept as"));
        // The prefix ends with the problem text, so a case whose text includes the closing bracket
        // pins the whole reason, while one without it, such as "no version", pins only how the
        // reason begins.
        Assert.StartsWith($"The store file {File_} could not be read ({problem}", warning);
    }

    // Each case: a well-formed store's bytes, read as they are with nothing set aside.
    public static TheoryData<string, byte[]> ReadableFiles => new()
    {
        { "plain", "{\"version\":1,\"values\":{\"LevelIndex\":{\"int\":5}}}"u8.ToArray() },
        { "with a byte-order mark, as some editors save it", Bytes(0xEF, 0xBB, 0xBF, "{\"version\":1,\"values\":{\"LevelIndex\":{\"int\":5}}}") },
    };

    /// <summary>
    /// The byte-order mark also appears in a corrupt case, but there the JSON after it is broken.
    /// Here the mark is the only oddity, which shows that it does not count as damage and is not
    /// even warned about.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadableFiles))]
    public void WellFormedFile_IsRead_AndNothingIsSetAside(string _, byte[] bytes)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(File_, bytes);
        var log = new Logger();
        var t = Open(log);
        Assert.Equal(5, t.GetInt("LevelIndex"));
        Assert.Empty(Directory.GetFiles(_dir, "store.json.corrupt-*"));
        Assert.Empty(log.Capture.Messages(LogLevel.Warning));
    }

    // An int the key's range does not hold (ScoreBall keeps to 0..999 here) is well-formed, so no damage: it is
    // brought to the nearest end, said once, and written back; the other values stay as they were. Set by code, it is
    // brought in the same way, said once however often it is set.
    [Theory]
    [InlineData(30_000_000, 999)]
    [InlineData(1000, 999)]
    [InlineData(int.MaxValue, 999)]
    [InlineData(-1, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(999, 999)]
    [InlineData(0, 0)]
    public void IntOutsideItsKeysRange_ReadOrSet_IsBroughtIntoIt_WithOneWarning_AndSavedSo(int stored, int expected)
    {
        // Both keys get the same number. LevelIndex has no range, so it must come back unchanged
        // even at int.MinValue, which shows that the limit belongs to the key and not to ints in
        // general.
        File.WriteAllText(File_, "{\"version\":1,\"values\":{\"ScoreBall\":{\"int\":" + stored + "},\"LevelIndex\":{\"int\":" + stored + "}}}");
        var log = new Logger(strict: false);
        var s = Open(log);
        Assert.Equal(expected, s.GetInt("ScoreBall"));
        Assert.Equal(stored, s.GetInt("LevelIndex"));
        var warnings = log.Capture.Messages(LogLevel.Warning);
        // The cases 0 and 999 lie on the ends of the range and must pass without a warning, while
        // -1 and 1000 are the nearest values that are changed.
        if (stored == expected) Assert.Empty(warnings);
        else Assert.Equal([$"The stored 'ScoreBall' {stored} is outside 0 to 999; it is read as {expected}."], warnings);
        Assert.Empty(Directory.GetFiles(_dir, "store.json.corrupt-*"));

        // The key was already reported when the file was read, so setting the same number again
        // must not add a warning.
        s.SetInt("ScoreBall", stored);
        Assert.Equal(warnings, log.Capture.Messages(LogLevel.Warning));

        s.SaveIfDirty();
        // TryRead looks at the file itself while the store is still open. For a stored 1000 it
        // must find 999, so the corrected value has reached the disk and not just the memory.
        Assert.True(KeyValueStore.TryRead(File_, out var values, out var problem), problem);
        Assert.Equal(expected, values["ScoreBall"]);

        var setLog = new Logger(strict: false);
        // With a null path there is no file to read, so a warning here can only come from SetInt.
        // It has its own wording, "given to the store" and "stored as", and a new log keeps it
        // apart from the one above.
        using var set = new KeyValueStore(null, setLog, Types);
        set.SetInt("ScoreBall", stored);
        set.SetInt("ScoreBall", stored);
        Assert.Equal(expected, set.GetInt("ScoreBall"));
        if (stored == expected) Assert.Empty(setLog.Capture.Messages(LogLevel.Warning));
        else Assert.Equal([$"The 'ScoreBall' {stored} given to the store is outside 0 to 999; it is stored as {expected}."], setLog.Capture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void CorruptFileWithoutBackup_StartsEmpty_AndTornTempFileIsIgnored()
    {
        File.WriteAllText(File_, "{ not json");
        // The temp file is well-formed on purpose: its 9 must not be taken for progress, since a
        // leftover of an unfinished write cannot be relied on. Opening the store also removes it.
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
        // A plain file stands where a folder is needed, so the store can be created but its writes
        // fail until the blocker is deleted.
        var blocker = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocker, "a file where the store's folder should be");
        using var s = new KeyValueStore(Path.Combine(blocker, "store.json"), log);
        s.SetInt("LevelIndex", 5);
        s.Save();
        // The second failure must stay silent, or a game that saves often would fill its log with
        // the same error.
        s.Save();
        Assert.True(s.WriteFailing);
        Assert.Single(log.Capture.Messages(LogLevel.Error));
        Assert.Equal(5, s.GetInt("LevelIndex"));
        File.Delete(blocker);
        // Nothing was set since the failed saves, so the store must still count its values as
        // unsaved. It also has to create the missing folder itself.
        s.Save();
        Assert.False(s.WriteFailing);
        s.Dispose();
        using var again = new KeyValueStore(Path.Combine(blocker, "store.json"), log);
        Assert.Equal(5, again.GetInt("LevelIndex"));
    }

    // A store path that is something other than a store file: each is reported, never waited on, never lost.
    [Fact]
    public async Task NamedPipe_AtTheStorePath_IsSetAside_WithoutWaiting_AndTheBackupIsUsed()
    {
        var s = Open();
        s.SetInt("LevelIndex", 2);
        s.Save();
        s.Dispose();
        // Moving the saved file leaves only a backup, so the 2 expected below cannot come from the
        // store path.
        File.Move(File_, File_ + ".bak");
        // This needs the mkfifo command on the machine that runs the test.
        using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", File_) { UseShellExecute = false })!) mkfifo.WaitForExit();

        var log = new Logger();
        // Opening a pipe for reading normally blocks until someone writes to it. Running the open
        // as a task with a ten-second limit turns such a wait into a failed test instead of a hung
        // run.
        var opening = Task.Run(() => Open(log));
        var store = await opening.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(2, store.GetInt("LevelIndex"));
        Assert.Single(Directory.GetFiles(_dir, "store.json.corrupt-*"));
        Assert.Contains(log.Capture.Messages(LogLevel.Warning), m => m.Contains("not a regular file"));
    }

    // The folder is the player's to move (it may hold anything); meanwhile the backup is the progress to play
    // from, and nothing is saved over it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FolderAtTheStorePath_IsReportedOnce_TheBackupIsPlayedFrom_AndNothingIsSaved(bool withBackup)
    {
        const string backup = "{\"version\":1,\"values\":{\"LevelIndex\":{\"int\":3}}}";
        if (withBackup) File.WriteAllText(File_ + ".bak", backup);
        Directory.CreateDirectory(File_);
        var log = new Logger();
        var s = Open(log);
        var error = Assert.Single(log.Capture.Messages(LogLevel.Error));
        Assert.Contains($"The store path {File_} is a folder", error);
        // The error names the backup only if there is one, so it does not promise progress that
        // does not exist.
        Assert.Equal(withBackup, error.Contains($"progress is read from the backup {File_}.bak"));
        Assert.Equal(withBackup ? 3 : 0, s.GetInt("LevelIndex"));
        // The store already counts as failing right after opening, before a save has been tried.
        Assert.True(s.WriteFailing);
        s.SetInt("LevelIndex", 4);
        s.Save();
        s.Save();
        // The new value lives on in memory, so play can go on although neither save reaches the
        // disk.
        Assert.Equal(4, s.GetInt("LevelIndex"));
        Assert.True(Directory.Exists(File_));
        Assert.Single(log.Capture.Messages(LogLevel.Error));
        // Apart from the lock file that the store keeps beside its path, nothing may appear: no
        // temp file, no corrupt copy and, without a backup to begin with, no new one.
        Assert.Equal(withBackup ? [File_ + ".bak"] : [], Directory.GetFiles(_dir).Where(f => !f.EndsWith(".lock")));
        if (withBackup) Assert.Equal(backup, File.ReadAllText(File_ + ".bak"));
    }

    [Theory]
    [InlineData("backup")]
    [InlineData("temp")]
    public void FolderWhereTheStoreKeepsItsOwnFile_IsSetAside_SoSavingWorks(string which)
    {
        File.WriteAllText(File_, "{\"version\":1,\"values\":{\"LevelIndex\":{\"int\":3}}}");
        // These are the two paths a save needs besides the store file itself, so a folder at
        // either would block it.
        var own = which == "backup" ? File_ + ".bak" : AtomicFile.TempPathFor(File_);
        Directory.CreateDirectory(own);
        // The folder is not empty, so the test can tell that it was moved with its contents and
        // not deleted or made anew.
        File.WriteAllText(Path.Combine(own, "inside"), "kept");
        var log = new Logger();
        var s = Open(log);
        Assert.Equal(3, s.GetInt("LevelIndex"));
        s.SetInt("LevelIndex", 4);
        s.Save();
        Assert.False(s.WriteFailing);
        Assert.Empty(log.Capture.Messages(LogLevel.Error));
        var aside = Assert.Single(Directory.GetDirectories(_dir, $"{Path.GetFileName(own)}.corrupt-*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside")));
        s.Dispose();
        Assert.Equal(4, Open().GetInt("LevelIndex"));
    }

    [Fact]
    public void StoreLargerThanTheLimit_IsNotSaved_WithOneError_AndTheFileKeepsTheLastStateThatFitted()
    {
        var log = new Logger();
        var s = Open(log);
        s.SetInt("LevelIndex", 3);
        s.Save();
        var saved = File.ReadAllBytes(File_);
        // The text alone is as long as the limit, so with the JSON around it the file must exceed
        // it.
        s.SetString("Huge", new string('x', KeyValueStore.MaxFileBytes));
        s.Save();
        s.Save();
        Assert.True(s.WriteFailing);
        // The size has to be checked before the old file is replaced, so the last good state stays
        // on disk byte for byte.
        Assert.Equal(saved, File.ReadAllBytes(File_));
        Assert.Contains(log.Capture.Messages(LogLevel.Error), m => m.Contains("limit"));
        Assert.Single(log.Capture.Messages(LogLevel.Error));

        // Deleting the big value brings the store back under the limit, and the next save must
        // work without reopening it.
        s.DeleteKey("Huge");
        s.SetInt("LevelIndex", 4);
        s.Save();
        Assert.False(s.WriteFailing);
        s.Dispose();
        Assert.Equal(4, Open().GetInt("LevelIndex"));
    }

    [Fact]
    public void CorruptCopies_ArePrunedToTheLastFew_KeepingTheNewest()
    {
        // With n copies kept, the loop damages the file n + 3 times, numbered 0 to n + 2. The last
        // one must survive and number 0 must be gone.
        for (int i = 0; i < KeyValueStore.KeptCorruptCopies + 3; i++)
        {
            File.WriteAllText(File_, $"damage {i}");
            // Each store is released at once, because a later one would otherwise be read-only and
            // would set nothing aside.
            Open().Dispose();
        }
        var copies = Directory.GetFiles(_dir, "store.json.corrupt-*");
        Assert.Equal(KeyValueStore.KeptCorruptCopies, copies.Length);
        Assert.Contains(copies, c => File.ReadAllText(c) == $"damage {KeyValueStore.KeptCorruptCopies + 2}");
        Assert.DoesNotContain(copies, c => File.ReadAllText(c) == "damage 0");
    }

    [Fact]
    public void SecondStoreOnTheSameFile_SaysSo_ReadsButNeverWrites_AndTheFirstKeepsSaving()
    {
        var first = Open();
        first.SetInt("LevelIndex", 3);
        first.Save();

        var log = new Logger();
        var second = Open(log);
        Assert.True(second.ReadOnly);
        Assert.Contains(log.Capture.Messages(LogLevel.Warning), m => m.Contains("Another running game"));
        Assert.Equal(3, second.GetInt("LevelIndex"));
        // The 99 may live only in the second store's memory. It is saved before and after the
        // first store's own save, and the store is then disposed, so none of these paths may write
        // it.
        second.SetInt("LevelIndex", 99);
        second.Save();
        first.SetInt("LevelIndex", 4);
        first.Save();
        second.Save();
        second.Dispose();

        Assert.True(KeyValueStore.TryRead(File_, out var values, out var problem), problem);
        Assert.Equal(4, values["LevelIndex"]);
        first.Dispose();
        // Once the first store has let go, a new one becomes the writer again, so read-only is not
        // a lasting state of the file.
        var third = Open();
        Assert.False(third.ReadOnly);
        Assert.Equal(4, third.GetInt("LevelIndex"));
    }

    // A damaged store read by the second game is left for the first to deal with.
    [Fact]
    public void SecondStore_DoesNotMoveADamagedFileAside()
    {
        // This store must be live when the next one opens, or the next would be the writer and
        // would move the damaged file aside.
        var first = Open();
        File.WriteAllText(File_, "{ torn");
        var second = Open();
        Assert.True(second.ReadOnly);
        Assert.Empty(Directory.GetFiles(_dir, "store.json.corrupt-*"));
        Assert.Equal("{ torn", File.ReadAllText(File_));
        GC.KeepAlive(first);
    }
}
