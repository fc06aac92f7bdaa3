namespace Driftwall.Testing;

/// <summary>Whether the tests have an X display to open windows on.</summary>
public static class TestDisplay
{
    /// <summary>Why a window test cannot run here; null when there is a display.</summary>
    public static string? Missing =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "needs a display: DISPLAY is not set (run the tests under xvfb-run)"
            : null;
}
