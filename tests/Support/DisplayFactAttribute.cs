using Platform.Desktop;
using Xunit;

namespace Tests.Support;

/// <summary>A test that opens a window: skipped, with the reason, where no display is reachable.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    // The runner's display does not change while it runs; one probe of the X server serves every test.
    private static readonly Lazy<string?> Problem = new(DisplayCheck.Problem);

    /// <summary>Why window tests are skipped here, or null when a display answers.</summary>
    internal static string? SkipReason => Problem.Value is { } problem ? $"{problem} (CI runs this under xvfb-run.)" : null;

    public DisplayFactAttribute()
    {
        if (SkipReason is { } reason) Skip = reason;
    }
}
