using Xunit;

namespace Tests.Support;

/// <summary>A table of cases that open a window: skipped, with the reason, where no display is reachable.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (DisplayFactAttribute.SkipReason is { } reason) Skip = reason;
    }
}
