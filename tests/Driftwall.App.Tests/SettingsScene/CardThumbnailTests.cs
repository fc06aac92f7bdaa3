/*
 * Checks card thumbnails from two sides: the pictures that the built scene gives its cards, and
 * the rounding cut into a thumbnail's corners. The first test builds the whole world headless and
 * compares each card with the files in the textures folder; the second calls the coverage function
 * directly.
 */
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.App.Tests.SettingsScene;

/// <summary>The shipped list's cards against the thumbnails that `driftwall thumbnails` wrote.</summary>
public class CardThumbnailTests
{
    [Fact]
    public void Each_card_shows_its_own_wallpapers_rendered_thumbnail_and_only_that()
    {
        var options = new RunOptions { Headless = true, ScreenWidth = 1080, ScreenHeight = 2400, StorePath = Path.Combine(Path.GetTempPath(), "driftwall-thumbs-" + Guid.NewGuid().ToString("N") + ".db") };
        var world = Composition.BuildWorld(options, TextWriter.Null);
        var cards = new List<WallpaperCard>();
        // Inactive cards are included because the settings screen has not been opened here.
        world.FindAll(cards, includeInactive: true);
        var textures = Path.Combine(AssetFolder.Locate(), "textures");

        Assert.NotEmpty(cards);
        foreach (var card in cards)
        {
            var name = card.pap!.Name;
            var shipped = File.Exists(Path.Combine(textures, $"thumb-{name}.png"));
            // The pattern test binds tighter than ==, so this compares two booleans: a file
            // without a picture fails, and so does a picture without a file.
            Assert.True(shipped == card.thumbnail is not null, $"{name}: thumbnail file {(shipped ? "exists" : "missing")}, card field {(card.thumbnail is null ? "empty" : "set")}");
            if (card.thumbnail is not null)
            {
                Assert.Equal($"thumb-{name}", card.thumbnail.Name);
            }
        }
    }

    [Theory]
    [InlineData(135f, 300f, 1f)]      // the middle
    [InlineData(0.5f, 300f, 1f)]      // along a straight edge
    [InlineData(0.5f, 0.5f, 0f)]      // the very corner, outside the rounding
    [InlineData(4.7f, 4.7f, 0.5f)]    // on the arc: half covered
    public void The_thumbnail_corners_are_cut_to_the_cards_rounding(float x, float y, float expected)
    {
        // The point (4.7, 4.7) lies about 15.98 from (16, 16), nearly the radius of 16, hence half
        // coverage; (0.5, 0.5) lies about 21.9 away and gets none.
        Assert.Equal(expected, ThumbnailsCommand.CornerCoverage(x, y, 270f, 600f, 16f), 1);
    }
}
