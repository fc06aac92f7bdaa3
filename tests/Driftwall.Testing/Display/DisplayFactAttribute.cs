namespace Driftwall.Testing;

/// <summary>A test that opens a real window: skipped, with the reason, when there is no display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (TestDisplay.Missing is { } reason)
        {
            Skip = reason;
        }
    }
}
