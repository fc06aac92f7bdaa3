/*
 * Checks how AssetsOf picks an asset folder for a wallpaper path, using real folders under a
 * temporary root. The JSON files are never created, so the answers come from the path and the
 * folders around it.
 */
namespace Driftwall.App.Tests.Editing;

public sealed class EditedAssetFolderTests
{
    [Fact]
    public void A_wallpaper_file_in_an_asset_folder_is_shown_with_that_folder_and_any_other_file_with_the_program_assets()
    {
        var root = Directory.CreateTempSubdirectory("driftwall-editassets-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "tree", "wallpapers"));
            Directory.CreateDirectory(Path.Combine(root, "tree", "materials"));
            // With no materials folder beside wallpapers, loose does not count as an asset folder
            // and the answer is null.
            Directory.CreateDirectory(Path.Combine(root, "loose", "wallpapers"));
            Assert.Equal(Path.Combine(root, "tree"), Driftwall.App.Editing.EditorHost.AssetsOf(Path.Combine(root, "tree", "wallpapers", "Lamp.json")));
            Assert.Null(Driftwall.App.Editing.EditorHost.AssetsOf(Path.Combine(root, "loose", "wallpapers", "Lamp.json")));
            Assert.Null(Driftwall.App.Editing.EditorHost.AssetsOf(Path.Combine(root, "tree", "Lamp.json")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
