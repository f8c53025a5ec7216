using Platform.Desktop;
using Xunit;

namespace Tests.Support;

/// <summary>A test that opens a window: skipped, with the reason, where no display is reachable.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayCheck.Available) Skip = "No display (DISPLAY and WAYLAND_DISPLAY are unset); CI runs this under xvfb-run.";
    }
}
