using System.Runtime;
using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// Hands back to the system what a scene's load used and no longer needs, once the scene's first frame is on
/// screen: reading and building a level allocates several times what it keeps, and the collector keeps the pages
/// it grew into, so without this a level is played with its whole load still resident. Done once per scene, between
/// frames where nothing moves yet; a play's frames collect nothing, so it is paid once at each level change.
/// </summary>
internal sealed class LoadMemoryRelease(Action? release = null)
{
    private readonly Action _release = release ?? ReleaseNow;
    private Scene? _releasedFor;

    /// <summary>Called after each presented frame: the first one of a scene not yet released releases.</summary>
    public void AfterPresented(Scene active)
    {
        if (ReferenceEquals(active, _releasedFor)) return;
        _releasedFor = active;
        _release();
    }

    /// <summary>
    /// A full compacting collection that returns the heap's free pages at once, then the C heap's free pages
    /// (the GL driver and the library allocate there; glibc keeps what is freed unless asked).
    /// </summary>
    public static void ReleaseNow()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux()) return;
        try { _ = malloc_trim(0); }
        catch (EntryPointNotFoundException) { }  // a C library without it (not glibc) keeps its own ways
        catch (DllNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
