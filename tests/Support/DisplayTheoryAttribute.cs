using Platform.Desktop;
using Xunit;

namespace Tests.Support;

/// <summary>A table of cases that open a window: skipped, with the reason, where no display is reachable.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    private static readonly Lazy<string?> Problem = new(DisplayCheck.Problem);

    public DisplayTheoryAttribute()
    {
        if (Problem.Value is { } problem) Skip = $"{problem} (CI runs this under xvfb-run.)";
    }
}
