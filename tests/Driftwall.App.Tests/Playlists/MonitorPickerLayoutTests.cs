/*
 * Lays out the settings scene at several window widths and measures the picker's pills in pixels.
 * The theory builds the world through DesktopLayoutTests, adds the panels, loads a wallpaper and
 * steps some frames before it measures, then narrows the same window and measures again. Pills
 * collects the rectangles and AssertInReach judges them.
 */
using Driftwall.App.Playlists;
using Driftwall.App.Tests.SettingsScene;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.App.Tests.Playlists;

/// <summary>The monitor picker's pills on the preview, for desktops of a few monitors to many.</summary>
public sealed class MonitorPickerLayoutTests
{
    [Theory]
    // window width, monitors, then the lines of pills the picker takes
    [InlineData(1920, 2, 1)]
    [InlineData(1280, 5, 1)]
    [InlineData(1280, 8, 2)]
    [InlineData(960, 8, 3)]
    public void Every_monitor_has_a_pill_on_screen_and_no_two_overlap(int width, int monitors, int lines)
    {
        var world = DesktopLayoutTests.Load(width, 800, desktop: true);
        var labels = Enumerable.Range(1, monitors).Select(m => $"{m} \u00b7 1920\u00d71080").ToList();
        SettingsMonitors.AddPanels(world, new MonitorChoice(labels));
        var lp = DesktopLayoutTests.Manager(world);
        lp.PLoad(world.Templates["Aurora"]);
        DesktopLayoutTests.Run(world, 5);

        var pills = Pills(world, monitors);
        AssertInReach(pills, new Rect(0, 0, width, 800));
        // Pills on one line share exactly the same Y, so the distinct values count the lines.
        Assert.Equal(lines, pills.Select(p => p.Y).Distinct().Count());

        // A narrower window moves the pills onto more lines; none is lost off its right side.
        world.Screen.Width = 700;
        DesktopLayoutTests.Run(world, 2);
        AssertInReach(Pills(world, monitors), new Rect(0, 0, 700, 800));
    }

    private static List<Rect> Pills(World world, int monitors)
    {
        var row = world.Find("Root")!.Get<LoadPapers>()!.preView!.FindChild(MonitorPicker.RowName)!;
        // The pill for all monitors comes first, so 5 monitors give 6 rectangles. Pill names count
        // from 0, while the labels above count from 1.
        var names = new[] { MonitorPicker.AllName }.Concat(Enumerable.Range(0, monitors).Select(MonitorPicker.PillName));
        return names.Select(n => DesktopLayoutTests.PixelsOf(row.FindChild(n)!)).ToList();
    }

    private static void AssertInReach(List<Rect> pills, Rect screen)
    {
        Assert.All(pills, p => Assert.True(DesktopLayoutTests.Inside(p, screen), $"{p} off {screen}"));
        for (var i = 0; i < pills.Count; i++)
        {
            for (var j = i + 1; j < pills.Count; j++)
            {
                var (a, b) = (pills[i], pills[j]);
                // The comparisons are strict, so pills that only touch pass: if one ends at 100
                // and the next begins at 100, 100 < 100 is false.
                Assert.False(a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax, $"pills {i} and {j} overlap");
            }
        }
    }
}
