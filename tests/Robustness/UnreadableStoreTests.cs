/*
 * Starts the game as a process of its own on a store without any permissions, next to a readable
 * backup, and checks the files and messages it leaves. The store holds LevelIndex 3 and the backup
 * 2, so saving the backup over the store would show in the final byte comparison. Under root,
 * setpriv starts the game as another user. The test passes unchecked outside Linux, or for root
 * without setpriv.
 */
using System.Diagnostics;
using Xunit;

namespace Tests.Robustness;

/// <summary>
/// A store the game's user may not read (its permissions) was set aside as damaged and an older backup saved over
/// it, so progress went back. The game runs as another user where the tests run as root, whom permissions do not stop.
/// </summary>
public sealed class UnreadableStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "runner-unreadable-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task StoreThisUserMayNotRead_IsLeftAsItIs_PlayComesFromTheBackup_AndItIsSaidOnce()
    {
        if (!OperatingSystem.IsLinux()) return;
        bool root = Environment.UserName == "root";
        if (root && !File.Exists("/usr/bin/setpriv")) return;
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // Everyone may write in the folders, so the game's user could rename or replace the store
        // despite the file's own mode. That it stays untouched is then the game's doing.
        var open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupWrite
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(_dir, open);
        File.SetUnixFileMode(data, open);
        var store = Path.Combine(data, "store.json");
        var newer = "{\"version\":1,\"values\":{\"LevelIndex\":{\"int\":3}}}"u8.ToArray();
        File.WriteAllBytes(store, newer);
        File.WriteAllBytes(store + ".bak", "{\"version\":1,\"values\":{\"LevelIndex\":{\"int\":2}}}"u8.ToArray());
        File.SetUnixFileMode(store + ".bak", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Set last, because the test itself may be unable to write the file afterwards.
        File.SetUnixFileMode(store, UnixFileMode.None);

        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var start = new ProcessStartInfo(root ? "/usr/bin/setpriv" : dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The dotnet path ends setpriv's own arguments, and what is added next goes to dotnet.
        if (root) foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", dotnet }) start.ArgumentList.Add(a);
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Game.dll"), "--headless", "--frames", "30", "--data-dir", data }) start.ArgumentList.Add(a);
        // The other user may have no usable home, so both point to the folder opened above.
        start.Environment["HOME"] = _dir;
        start.Environment["DOTNET_CLI_HOME"] = _dir;
        using var p = Process.Start(start)!;
        // Both streams are drained while the game runs; a full pipe would block it until the
        // timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120))) { p.Kill(entireProcessTree: true); Assert.Fail("the game did not finish"); }
        var said = await stdout + await stderr;

        Assert.Equal(0, p.ExitCode);
        Assert.Empty(Directory.GetFiles(data, "store.json.corrupt-*"));
        // Without root, the test could not read the store back until its mode is restored.
        File.SetUnixFileMode(store, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(newer, File.ReadAllBytes(store));
        // Exactly one line across both streams may mention the store, and it must give both the
        // cause and the fallback.
        var line = Assert.Single(said.Split('\n'), l => l.Contains("store.json"));
        Assert.Contains("is not readable for this user (its permissions)", line);
        Assert.Contains("progress is read from the backup", line);
        Assert.DoesNotContain("could not be read (could not be read", said);
    }
}
