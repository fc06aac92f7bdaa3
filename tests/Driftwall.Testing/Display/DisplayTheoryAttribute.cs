namespace Driftwall.Testing;

/// <summary>A table of cases that open real windows: skipped, with the reason, when there is no display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (TestDisplay.Missing is { } reason)
        {
            Skip = reason;
        }
    }
}
