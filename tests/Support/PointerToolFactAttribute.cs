using Platform.Desktop;
using Xunit;

namespace Tests.Support;

/// <summary>A window test that clicks with xdotool: skipped, with the reason, without a display or without the tool.</summary>
public sealed class PointerToolFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Problem = new(() => DisplayCheck.Problem() ?? (Xdotool.Available ? null : "xdotool is not installed"));

    public PointerToolFactAttribute()
    {
        if (Problem.Value is { } problem) Skip = $"{problem} (CI runs this under xvfb-run, with xdotool.)";
    }
}
