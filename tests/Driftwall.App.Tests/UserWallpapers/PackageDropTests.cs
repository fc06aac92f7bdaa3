/*
 * Drops packages on a headless settings world and follows them to the toast, the user's folder and
 * the card list. The world is built with its own wallpaper folder and store, the list is opened,
 * and then paths are handed to PackageDrop.Frame between world steps. The bad file goes first,
 * while the user's folder does not yet exist, so that any trace it left would show.
 */
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.App.Packages;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.App.Tests.UserWallpapers;

/// <summary>A package dropped on the settings window: installed, in the list at once, and said so; a bad one is refused in one line.</summary>
public sealed class PackageDropTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "driftwall-drop-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Reads the toast's text even while the toast is hidden, since inactive objects are included
    /// in the search.
    /// </summary>
    private static string Toast(World world) => world.FindFirst<SettingsLayout>(includeInactive: true)!.toast!.FindChild("Label")!.Get<UiText>()!.Text;

    [Fact]
    public void A_dropped_package_is_installed_and_its_card_joins_the_list_while_a_bad_one_is_refused()
    {
        var made = Path.Combine(_dir, "made", "Gift");
        Directory.CreateDirectory(made);
        var assets = AssetFolder.Locate();
        // The starter template under the name Gift, so the package holds a wallpaper that loads.
        File.WriteAllText(Path.Combine(made, "Gift.json"), NewCommand.Rename(File.ReadAllBytes(Path.Combine(assets, "templates", "Starter.json")), "Starter", "Gift"));
        var package = Path.Combine(_dir, "Gift.driftwall");
        WallpaperPackage.Write(package, [Path.Combine(made, "Gift.json")]);
        var junk = Path.Combine(_dir, "Junk.driftwall");
        File.WriteAllText(junk, "not a zip");
        var mine = Path.Combine(_dir, "mine");
        var options = new RunOptions { Headless = true, ScreenWidth = 1080, ScreenHeight = 2400, UserWallpaperFolder = mine, StorePath = Path.Combine(_dir, "prefs.db") };
        var world = Composition.BuildWorld(options, TextWriter.Null);
        try
        {
            var drop = new PackageDrop(mine, assets);
            // Opens the list, then steps ten frames so that it is in place before anything is
            // dropped.
            world.Send("Root", "Buttons", "true");
            for (var i = 0; i < 10; i++)
            {
                world.Step(1f / 60f);
            }

            // Two paths in one drop. Only Junk.driftwall exists; picture.png is never created, and
            // the toast has to speak of the package.
            drop.Frame(world, [junk, Path.Combine(_dir, "picture.png")]);
            world.Step(1f / 60f);
            Assert.StartsWith("Not installed: Junk.driftwall: is not a package", Toast(world), StringComparison.Ordinal);
            // The refused package must not even have created the user's folder.
            Assert.False(Directory.Exists(mine));

            // The package is handed over once. The frames after it carry empty drops, and the
            // results are checked only after three of them, so the work may spread over frames.
            drop.Frame(world, [package]);
            for (var i = 0; i < 3; i++)
            {
                world.Step(1f / 60f);
                drop.Frame(world, []);
            }
            Assert.True(File.Exists(Path.Combine(mine, "Gift", "Gift.json")));
            var cards = new List<WallpaperCard>();
            world.FindAll(cards, includeInactive: true);
            // Exactly one card: joining the list must not add the wallpaper twice.
            Assert.Single(cards, c => c.pap?.Name == "Gift");
            Assert.Equal("Installed Gift", Toast(world));
            Assert.Contains(world.FindFirst<LoadPapers>(includeInactive: true)!.paps, p => p.Name == "Gift");
        }
        finally
        {
            (world.Store as IDisposable)?.Dispose();
        }
    }
}
