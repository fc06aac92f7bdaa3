/*
 * Runs the shipped Store scene in a headless world and checks the shop with its real assets. The
 * first test presses the button of the cheapest item and follows the purchase to the labels and
 * the preference store. The second checks which names the text resources answer.
 */
using Driftwall.App.Ads;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Monetisation;

namespace Driftwall.App.Tests.Ads;

public class StoreSceneTests
{
    /// <summary>
    /// The store and the text resources are given to the world before any object is attached, and
    /// one frame is stepped so that the panel is running when a test presses a button.
    /// </summary>
    private static World Open(MemoryPreferenceStore store)
    {
        var root = AssetFolder.Locate();
        var library = new AssetLibrary(root, ComponentTypes.All());
        var world = new World(1080, 1920) { Store = store };
        TextResources.Use(world, new FolderTextResources(root));
        foreach (var top in library.Scene("Store"))
        {
            world.Attach(top);
        }
        world.Step(1f / 60f);
        return world;
    }

    private static string Label(World world, string path) => world.Find("Store Camera/Panel/" + path)!.GetInChildren<UiText>()!.Text;

    [Fact]
    public void The_store_panel_buys_with_its_buttons_from_the_shipped_starting_credits()
    {
        var world = Open(new MemoryPreferenceStore());
        var prefs = world.FindFirst<Prefs>()!;
        var start = prefs.usr.credits;
        // Chosen from the shipped price data, not by name, so new prices or items need no change
        // here.
        var cheapest = prefs.tprs.PrisesTruck.MinBy(p => p.prise)!;
        Assert.True(start >= cheapest.prise, "the starting credits buy at least the cheapest item");

        world.Find("Store Camera/Panel/" + cheapest.truckmodel)!.Get<UiButton>()!.Press();

        Assert.Equal("Sold", Label(world, cheapest.truckmodel));
        Assert.Equal((start - cheapest.prise).ToString(System.Globalization.CultureInfo.InvariantCulture), Label(world, "Wallet"));
        Assert.Contains(cheapest.truckmodel, world.Store.GetText("User"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_resources_come_from_the_asset_folder_and_nothing_outside_it()
    {
        var resources = new FolderTextResources(AssetFolder.Locate());

        Assert.NotNull(resources.Read("Prises"));
        Assert.NotNull(resources.Read("defusr"));
        // The name climbs to a scene that does exist, yet it reads as null, just as a missing name
        // does.
        Assert.Null(resources.Read("../scenes/Store"));
        Assert.Null(resources.Read("missing"));
    }
}
