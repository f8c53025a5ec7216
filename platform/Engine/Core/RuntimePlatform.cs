/*
 * Maps the operating system, probed anew on each read, to one platform value.
 */
namespace Platform;

/// <summary>Names the platform an application runs on.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    LinuxEditor,
    WindowsEditor,
    OSXEditor,
}

public static class RuntimePlatformInfo
{
    /// <summary>
    /// The first matching check wins; a system that none of them recognises, such as FreeBSD,
    /// yields LinuxPlayer. No branch returns an Editor value.
    /// </summary>
    public static RuntimePlatform Current =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : OperatingSystem.IsAndroid() ? RuntimePlatform.Android
        : OperatingSystem.IsIOS() ? RuntimePlatform.IPhonePlayer
        : RuntimePlatform.LinuxPlayer;
}
