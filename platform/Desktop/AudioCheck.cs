namespace Platform.Desktop;

/// <summary>
/// Whether a sound device can be there at all. On Linux, opening audio where there is neither a sound card nor a
/// sound server makes the system's sound library print a page of errors of its own; the host asks first and says
/// it in one line instead.
/// </summary>
internal static class AudioCheck
{
    /// <summary>Null when sound may be played (or this platform cannot be checked); else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return null;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return null;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return null;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return "no sound card and no sound server";
    }
}
