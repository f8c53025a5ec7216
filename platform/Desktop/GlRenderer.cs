using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// The name the current GL context gives its renderer, read straight from the system's GL library (the window
/// library does not pass it on), and whether that renderer rasterises in software.
/// </summary>
internal static unsafe class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    // Names Mesa, the Windows fallback drivers and the common CPU rasterisers give themselves.
    private static readonly string[] SoftwareNames =
        ["llvmpipe", "softpipe", "swrast", "lavapipe", "swiftshader", "gdi generic", "basic render", "software"];

    private static readonly string[] Libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];

    private static nint _finish = -1;

    /// <summary>The renderer's name, or null when it cannot be read (no current context, no GL library found).</summary>
    public static string? Name()
    {
        var export = Export("glGetString");
        if (export == 0) return null;
        var text = ((delegate* unmanaged<uint, byte*>)export)(GlRendererName);
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>Waits until the GL has carried out every command given so far; false when the call is not available.</summary>
    public static bool Finish()
    {
        if (_finish == -1) _finish = Export("glFinish");
        if (_finish == 0) return false;
        ((delegate* unmanaged<void>)_finish)();
        return true;
    }

    private static nint Export(string name)
    {
        foreach (var library in Libraries)
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var export)) return export;
        return 0;
    }

    public static bool IsSoftware(string name)
    {
        foreach (var s in SoftwareNames)
            if (name.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
