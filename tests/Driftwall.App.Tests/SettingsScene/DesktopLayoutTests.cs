/*
 * Loads the shipped settings scene at given window sizes and checks where things land in pixels,
 * along with the search box and the favourites. Load builds a headless world, opens the settings
 * and lets them settle; tests then act through the LoadPapers manager or press controls, run a few
 * frames and measure. Layout follows from stepping, so a rectangle read straight after an action
 * may still be the old one. The internal helpers are shared with other test classes, which import
 * them statically.
 */
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.App.Tests.SettingsScene;

/// <summary>The shipped settings scene in the desktop's arrangement (and, where it matters, the phone's), stepped headless.</summary>
public class DesktopLayoutTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Builds a world whose settings screen is open and settled. Without a given path the store
    /// gets a fresh random name, so no saved choices carry over from another test; pass a path to
    /// share a store between two worlds.
    /// </summary>
    internal static World Load(int width, int height, bool desktop, float scale = 1f, string? store = null, params string[] adFlags)
    {
        var options = new RunOptions
        {
            Headless = true, ScreenWidth = width, ScreenHeight = height,
            StorePath = store ?? Path.Combine(Path.GetTempPath(), "driftwall-desk-" + Guid.NewGuid().ToString("N") + ".db"),
        };
        options.AdArgs.AddRange(adFlags);
        var world = Composition.BuildWorld(options, TextWriter.Null);
        // The desktop flag and scale are set before the settings are opened and stepped, so the
        // ten frames below lay out the requested arrangement.
        world.Screen.Desktop = desktop;
        world.Screen.UiScale = scale;
        world.Send("Root", "Buttons", "true");
        Run(world, 10);
        return world;
    }

    internal static void Run(World world, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(Dt);
        }
    }

    internal static LoadPapers Manager(World world) => world.FindFirst<LoadPapers>(includeInactive: true)!;

    /// <summary>
    /// Collects inactive components as well and then filters, since a component counts as shown
    /// only if it is enabled itself and all its ancestors are active.
    /// </summary>
    internal static List<T> Shown<T>(SceneObject under) where T : Component
    {
        var all = new List<T>();
        under.GetAllInChildren(all, includeInactive: true);
        return all.Where(c => c.IsActiveAndEnabled && c.Object.ActiveInHierarchy).ToList();
    }

    internal static Rect PixelsOf(SceneObject o) => o.Get<UiRect>()!.PixelRect;

    /// <summary>
    /// Allows half a pixel on each side by default, so fractional layout positions do not fail a
    /// check.
    /// </summary>
    internal static bool Inside(Rect inner, Rect outer, float slack = 0.5f) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;

    /// <summary>
    /// Single throws if the card is hidden or its name occurs twice, so a test cannot act on the
    /// wrong card unnoticed.
    /// </summary>
    private static WallpaperCard Card(World world, string name) =>
        Shown<WallpaperCard>(Manager(world).changeWall!).Single(c => c.pap!.Name == name);

    /// <summary>Every shown text's drawn size, in pixels, against the smallest the desktop allows at the monitor's scale.</summary>
    private static void AssertLegible(World world, float scale, string screen)
    {
        var canvas = world.Find("UI Camera")!.Get<UiCanvas>()!;
        // A text's size is in canvas units, and ScaleFactor turns it into pixels. At scale 2 the
        // limit is 28 px, less 0.01 for rounding. Empty texts draw nothing and are skipped.
        var small = Shown<UiText>(world.Find("UI Camera/Buttons")!)
            .Where(t => t.Text.Length > 0 && t.Size * canvas.ScaleFactor < 14f * scale - 0.01f)
            .Select(t => $"{t.Object.Path} {t.Size * canvas.ScaleFactor:0.#}px").ToList();
        Assert.True(small.Count == 0, $"{screen}: text under 14 px at 1x: {string.Join(", ", small)}");
        Assert.DoesNotContain(Shown<UiText>(world.Find("UI Camera/Buttons")!), t => t.Text.Contains("Tap", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(960, 600, 1f)]
    [InlineData(1280, 800, 1f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(3840, 2160, 2f)]
    public void The_desktop_layout_uses_the_width_and_keeps_every_control_on_screen(int width, int height, float scale)
    {
        var world = Load(width, height, desktop: true, scale);
        var lp = Manager(world);
        var screen = new Rect(0, 0, width, height);

        // The list: a grid of landscape cards reaching across the list, several to a row.
        var list = PixelsOf(lp.changeWall!);
        var cards = Shown<WallpaperCard>(lp.changeWall!);
        var rects = cards.Select(c => PixelsOf(c.Object)).ToList();
        // Y grows upwards, so the first row holds the cards whose top edge is within a pixel of
        // the highest one.
        var firstRow = rects.Where(r => float.Abs(r.YMax - rects.Max(q => q.YMax)) < 1f).ToList();
        Assert.True(firstRow.Count >= 3, $"{firstRow.Count} cards in the first row");
        // The rightmost card may stop at most 48 px short of the list's edge, or 96 px at scale 2.
        Assert.True(firstRow.Max(r => r.XMax) > list.XMax - 48f * scale, "the cards leave the list's right side empty");
        Assert.All(cards, c => Assert.True(PixelsOf(c.thumb!.Object).Width > PixelsOf(c.thumb!.Object).Height * 1.2f, c.pap!.Name + ": thumbnail not landscape"));
        Assert.True(Inside(list, screen));
        AssertLegible(world, scale, "list");

        // The preview names its wallpaper and keeps its bar on screen.
        Card(world, "Aurora").Show();
        Run(world, 3);
        Assert.Equal("Preview \u00b7 Aurora", lp.preView!.FindChild("TopPill")!.FindChild("Label")!.Get<UiText>()!.Text);
        foreach (var name in new[] { "PreviewBack", "Customise", "SetWallpaper" })
        {
            Assert.True(Inside(PixelsOf(lp.preView.FindChild("BottomBar")!.FindChild(name)!), screen), name + " off screen");
        }
        AssertLegible(world, scale, "preview");

        // Customise: a panel at the right beside the live wallpaper, every chip inside it.
        lp.Settings();
        Run(world, 3);
        // Which of the two panels opens depends on the wallpaper, so the active one is measured.
        var panel = lp.customSingle!.ActiveSelf ? lp.customSingle : lp.customDual!;
        var sheet = PixelsOf(panel);
        Assert.True(Inside(sheet, screen));
        // The panel must start beyond 40% of the width, which is 512 px in a 1280-pixel window.
        Assert.True(sheet.X > width * 0.4f, "the panel covers the wallpaper's preview");
        var content = PixelsOf(panel.FindChild("Scroll")!);
        Assert.All(Shown<SwatchChip>(panel), chip => Assert.True(PixelsOf(chip.Object).X >= content.X && PixelsOf(chip.Object).XMax <= content.XMax, chip.Object.Name + " cut off"));
        AssertLegible(world, scale, "customise");
    }

    [Fact]
    public void The_phone_layout_keeps_every_preset_of_a_full_row_inside_its_panel()
    {
        var world = Load(1080, 2400, desktop: false);
        var lp = Manager(world);
        lp.PLoad(world.Templates["Aurora"]);
        Run(world, 2);
        lp.Settings();
        Run(world, 3);
        var panel = lp.customSingle!.ActiveSelf ? lp.customSingle : lp.customDual!;
        var content = PixelsOf(panel.FindChild("Scroll")!.FindChild("Content")!);
        var presets = Shown<SwatchChip>(panel).Where(c => c.Object.Name.EndsWith("Default", StringComparison.Ordinal)).ToList();

        // Guards the next check, which would pass on an empty list.
        Assert.True(presets.Count >= 9);
        Assert.All(presets, chip => Assert.True(PixelsOf(chip.Object).XMax <= content.XMax + 0.5f, chip.Object.Name + " runs off the row"));
    }

    /// <summary>
    /// Words are split at spaces and all must match, in any letter case and also in part: "ORB"
    /// finds Orbit, and "space phys" keeps the two cards that match both. An empty query keeps all
    /// ten.
    /// </summary>
    [Theory]
    [InlineData("", "Aurora,Basalt,Carousel,Ember,Lotus,Orbit,Orrery,Prism,Silk,Tide")]
    [InlineData("calm", "Aurora,Lotus,Orbit,Prism,Silk,Tide")]
    [InlineData("ORB", "Orbit")]
    [InlineData("space phys", "Orbit,Orrery")]
    [InlineData("zzz", "")]
    public void The_search_box_keeps_the_cards_whose_name_or_tags_match_every_word(string query, string expected)
    {
        var world = Load(1280, 800, desktop: true);
        var lp = Manager(world);
        lp.changeWall!.FindChild("Search")!.Get<UiTextField>()!.SetText(query);
        Run(world, 2);

        // Names are sorted before joining, so card order does not matter. No cards join to an
        // empty string, which is what the last row expects.
        Assert.Equal(expected, string.Join(",", Shown<WallpaperCard>(lp.changeWall).Select(c => c.pap!.Name).Order()));
        // The notice for an empty result must show when nothing matches, and stay hidden
        // otherwise.
        Assert.Equal(expected.Length == 0, lp.changeWall.FindChild("Empty")!.ActiveSelf);
    }

    [Fact]
    public void A_starred_wallpaper_is_kept_in_the_store_and_the_favourites_filter_shows_only_it()
    {
        var store = Path.Combine(Path.GetTempPath(), "driftwall-favs-" + Guid.NewGuid().ToString("N") + ".db");
        var world = Load(1280, 800, desktop: true, store: store);
        var lp = Manager(world);
        Card(world, "Tide").Object.FindChild("Star")!.Get<UiButton>()!.Press();
        lp.changeWall!.FindChild("FavouritesOnly")!.Get<UiButton>()!.Press();
        Run(world, 2);

        // Compares the exact stored text, so changing the format of saved favourites fails here.
        Assert.Equal("""{"favs":["Tide"]}""", world.Store.GetText(Favourites.Key));
        Assert.Equal(["Tide"], Shown<WallpaperCard>(lp.changeWall).Select(c => c.pap!.Name));
        (world.Store as IDisposable)?.Dispose();

        // A second world on the same store stands in for a restart. The first store is disposed
        // beforehand so that its file is released.
        var again = Load(1280, 800, desktop: true, store: store);
        var cards = Shown<WallpaperCard>(Manager(again).changeWall!);
        // The filter is not pressed in this world, so the star is looked for among all the cards
        // shown.
        Assert.Equal(["Tide"], cards.Where(c => c.Favourite).Select(c => c.pap!.Name));
        Assert.Equal("\u2605", cards.Single(c => c.Favourite).star!.Text);
        (again.Store as IDisposable)?.Dispose();
    }
}
