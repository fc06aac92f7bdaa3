using System.Runtime.Versioning;
using Driftwall.App.Hosting;
using Driftwall.Testing;

namespace Driftwall.App.Tests.Hosting;

/// <summary>The X server's windows are read as the covering rule needs them, without allocating.</summary>
[SupportedOSPlatform("linux")]
public sealed class X11CoverageTests
{
    [DisplayFact]
    public void Full_screen_windows_over_the_wallpaper_window_are_seen_and_looking_allocates_nothing()
    {
        using var desktop = new X11TestDesktop();
        using var coverage = X11Coverage.Open(out var why);
        Assert.True(coverage is not null, why);
        // Small and in a corner, away from whatever else runs on a shared test display.
        var wallpaper = desktop.OpenWindow(16, 16, 320, 200, fullScreen: false);
        var beside = desktop.OpenWindow(16, 16, 160, 200);
        Assert.False(coverage.Covered(PauseWhen.Covered, (uint)wallpaper));
        Assert.True(coverage.Covered(PauseWhen.FullScreenAnywhere, (uint)wallpaper));

        var over = desktop.OpenWindow(8, 8, 400, 300);
        Assert.True(coverage.Covered(PauseWhen.Covered, (uint)wallpaper));
        Assert.False(coverage.Covered(PauseWhen.Never, (uint)wallpaper));

        // Windows that closed since the last look drop out of the next one.
        desktop.Close(beside);
        Assert.True(coverage.Covered(PauseWhen.Covered, (uint)wallpaper));
        Assert.Equal(0, AllocatedByLooking(coverage, wallpaper));

        desktop.Hide(over);
        Assert.False(coverage.Covered(PauseWhen.Covered, (uint)wallpaper));
        desktop.Close(over);
        desktop.Close(wallpaper);
    }

    private static long AllocatedByLooking(X11Coverage coverage, nuint wallpaper)
    {
        var least = long.MaxValue;
        for (var round = 0; round < 4; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                coverage.Covered(PauseWhen.Covered, (uint)wallpaper);
            }
            // The first round may include the runtime's own one-off work.
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
