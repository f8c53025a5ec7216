using Platform.Desktop;
using Xunit;

namespace Tests.Support;

/// <summary>A test that opens a window: skipped, with the reason, where no display is reachable.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    // The runner's display does not change while it runs; one probe of the X server serves every test.
    private static readonly Lazy<string?> Problem = new(DisplayCheck.Problem);

    public DisplayFactAttribute()
    {
        if (Problem.Value is { } problem) Skip = $"{problem} (CI runs this under xvfb-run.)";
    }
}
