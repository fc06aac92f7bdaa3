/*
 * Tests the store panel: balance, purchases, price labels and track results, all kept as JSON text
 * in the preference store. Open builds a panel with three items and a track, supplies the price
 * list and starting user as text resources, and attaches it to a world. Tests act through Prefs or
 * a button, then compare the stored text, the labels and the journal of writes. Attaching already
 * reads or creates the user, so a test must fill its store before calling Open.
 */
using Driftwall.Engine;
using Driftwall.Monetisation;

namespace Driftwall.Tests.Monetisation;

public class PrefsTests
{
    /// <summary>
    /// The expected balances and labels below are worked out from these prices, so changing one
    /// means changing them too.
    /// </summary>
    private const string PriceList = """{"PrisesTruck":[{"truckmodel":"A","prise":100},{"truckmodel":"B","prise":250},{"truckmodel":"C","prise":400}]}""";

    private sealed class Shop
    {
        public required World World { get; init; }
        public required Prefs Prefs { get; init; }
        public required UiText Wallet { get; init; }
        public required Dictionary<string, (UiButton Button, UiText Label)> Items { get; init; }
        public required List<string> Journal { get; init; }
        /// <summary>
        /// Reading adds nothing to the journal, so tests may call this before comparing the
        /// recorded writes.
        /// </summary>
        public string Stored(string key) => World.Store.GetText(key);
    }

    /// <summary>A store panel with items A, B, C and one track, over <paramref name="store"/>.</summary>
    private static Shop Open(MemoryPreferenceStore? store = null, string prices = PriceList, string defusr = """{"credits":300,"TruckList":[]}""")
    {
        var journal = new List<string>();
        // Only writes made through this wrapper are journalled. What a test put into the inner
        // store beforehand does not appear.
        var world = new World { Store = new JournalStore(store ?? new MemoryPreferenceStore(), journal) };
        var resources = new MemoryTextResources();
        resources.Texts["Prises"] = prices;
        resources.Texts["defusr"] = defusr;
        // Must come before the panel is attached, since a first run copies "defusr" into the store
        // at that point.
        TextResources.Use(world, resources);
        var panel = new SceneObject("Store");
        var walletObject = Child(panel, "Wallet");
        // A marker text: finding it unchanged later proves that no code wrote the label.
        var wallet = walletObject.Add(new UiText { Text = "scene text" });
        var items = new Dictionary<string, (UiButton, UiText)>();
        var prefs = new Prefs { wallet = walletObject };
        foreach (var name in new[] { "A", "B", "C" })
        {
            var item = Child(panel, name);
            var button = item.Add(new UiButton());
            var label = Child(item, "Label").Add(new UiText { Text = "scene text" });
            items[name] = (button, label);
            prefs.TrucksinStore.Add(item);
        }
        var track = Child(panel, "Track1");
        Child(track, "Time").Add(new UiText { Text = "--" });
        prefs.MTracks.Add(track);
        // Added once its wallet, items and tracks are filled in, so start-up on Attach sees a
        // complete panel.
        panel.Add(prefs);
        world.Attach(panel);
        return new Shop { World = world, Prefs = prefs, Wallet = wallet, Items = items, Journal = journal };
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Node.SetParent(parent.Node, keepWorldPose: false);
        return child;
    }

    /// <summary>
    /// Saves before returning, so the user counts as already stored when the panel opens.
    /// </summary>
    private static MemoryPreferenceStore StoreWithUser(string user)
    {
        var store = new MemoryPreferenceStore();
        store.SetText("User", user);
        store.Save();
        return store;
    }

    [Fact]
    public void The_first_run_copies_the_starting_user_into_the_store_and_leaves_the_balance_label_alone()
    {
        var shop = Open();

        Assert.Equal("""{"credits":300,"TruckList":[]}""", shop.Stored("User"));
        Assert.Equal(["set User", "save"], shop.Journal);
        // The user has 300 credits by now, yet the label keeps its marker: the balance is written
        // only when a stored user was found.
        Assert.Equal("scene text", shop.Wallet.Text);
        Assert.False(shop.World.Log.Contains("Start"));
    }

    [Fact]
    public void A_stored_user_is_read_and_its_balance_shown()
    {
        var shop = Open(StoreWithUser("""{"credits":120,"TruckList":[]}"""));

        Assert.Equal(120, shop.Prefs.usr.credits);
        Assert.Equal("120", shop.Wallet.Text);
        Assert.True(shop.World.Log.Contains("Start"));
        Assert.Empty(shop.Journal);
    }

    public static TheoryData<int, string, int, string> Purchases => new()
    {
        // credits, item, balance after, owned after
        { 100, "A", 0, "A" },     // exactly the price
        { 99, "A", 99, "" },      // one short
        { 300, "A", 200, "A" },
        { 300, "Z", 300, "" },    // no price entry
        { 1000, "C", 600, "C" },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void An_item_is_bought_only_when_the_stored_balance_covers_its_price(int credits, string item, int balance, string owned)
    {
        // With two dollar signs only doubled braces insert a value, so the single ones stay as
        // JSON.
        var shop = Open(StoreWithUser($$"""{"credits":{{credits}},"TruckList":[]}"""));

        shop.Prefs.BuyTruck(item);

        // Parses the stored text again, so the check covers what was saved and not just the object
        // in memory.
        var stored = RecordText.Read<User>(shop.Stored("User"))!;
        Assert.Equal(balance, stored.credits);
        Assert.Equal(owned, string.Join(",", stored.TruckList));
        // Holds for refused purchases as well, because opening the panel already showed the
        // unchanged balance.
        Assert.Equal(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), shop.Wallet.Text);
    }

    [Fact]
    public void An_item_listed_twice_is_tried_at_each_price_in_turn()
    {
        var prices = """{"PrisesTruck":[{"truckmodel":"A","prise":100},{"truckmodel":"A","prise":150}]}""";
        var shop = Open(StoreWithUser("""{"credits":200,"TruckList":[]}"""), prices);

        shop.Prefs.BuyTruck("A");

        // The first entry takes 200 to 100 and adds A. The second asks 150, which 100 no longer
        // covers, so A is listed once.
        Assert.Equal("""{"credits":100,"TruckList":["A"]}""", shop.Stored("User"));
    }

    [Fact]
    public void A_price_that_would_wrap_a_deep_debt_round_is_not_affordable()
    {
        // In 32-bit arithmetic -2147483600 minus 100 wraps to 2147483596, so a test for a
        // non-negative remainder would wrongly let the purchase through.
        var shop = Open(StoreWithUser("""{"credits":-2147483600,"TruckList":[]}"""));

        shop.Prefs.BuyTruck("A");

        Assert.Equal("""{"credits":-2147483600,"TruckList":[]}""", shop.Stored("User"));
    }

    [Fact]
    public void Owned_items_show_sold_with_their_buttons_off_and_the_others_their_price()
    {
        var shop = Open(StoreWithUser("""{"credits":0,"TruckList":["A","B"]}"""));
        shop.World.Step(1f / 60f);

        Assert.Equal(("Sold", false), (shop.Items["A"].Label.Text, shop.Items["A"].Button.Interactable));
        Assert.Equal(("Sold", false), (shop.Items["B"].Label.Text, shop.Items["B"].Button.Interactable));
        // C keeps an active button at a balance of 0: only ownership turns a button off, not a
        // lack of credits.
        Assert.Equal(("400", true), (shop.Items["C"].Label.Text, shop.Items["C"].Button.Interactable));
    }

    [Fact]
    public void With_nothing_owned_no_price_label_is_written()
    {
        var shop = Open(StoreWithUser("""{"credits":0,"TruckList":[]}"""));
        shop.World.Step(1f / 60f);

        // Unlike the case with owned items, an empty list leaves even the prices unwritten, so the
        // labels keep their scene text.
        Assert.All(shop.Items.Values, i => Assert.Equal(("scene text", true), (i.Label.Text, i.Button.Interactable)));
    }

    [Fact]
    public void Buying_marks_the_item_sold_and_prices_the_rest()
    {
        var shop = Open(StoreWithUser("""{"credits":300,"TruckList":[]}"""));
        shop.World.Step(1f / 60f);

        shop.Prefs.BuyTruck("B");

        Assert.Equal("Sold", shop.Items["B"].Label.Text);
        Assert.False(shop.Items["B"].Button.Interactable);
        // No frame runs after the purchase, so BuyTruck itself refreshes the labels. A shows its
        // price of 100 although only 50 credits remain.
        Assert.Equal("100", shop.Items["A"].Label.Text);
        Assert.Equal("50", shop.Wallet.Text);
    }

    [Fact]
    public void An_item_button_without_a_binding_buys_its_item()
    {
        var shop = Open(StoreWithUser("""{"credits":300,"TruckList":[]}"""));

        // Open gives the button no handler, so the purchase has to come from wiring done by Prefs,
        // with the object's name as the item.
        shop.Items["A"].Button.Press();

        Assert.Equal("""{"credits":200,"TruckList":["A"]}""", shop.Stored("User"));
    }

    [Fact]
    public void Added_credits_are_saved_but_the_label_is_not_refreshed()
    {
        var shop = Open(StoreWithUser("""{"credits":120,"TruckList":[]}"""));

        shop.Prefs.AddCredit(30);

        Assert.Equal("""{"credits":150,"TruckList":[]}""", shop.Stored("User"));
        // 120 plus 30 is stored as 150, while the label still shows the balance from opening.
        Assert.Equal("120", shop.Wallet.Text);
        Assert.Equal(["set User", "save"], shop.Journal);
    }

    /// <summary>
    /// Cutting goes towards zero: 59.9999 becomes 59.999 where rounding would give 60, and -1.0009
    /// becomes -1 where rounding down would give -1.001.
    /// </summary>
    [Theory]
    [InlineData(59.9999f, "59.999")]
    [InlineData(12.3456f, "12.345")]
    [InlineData(-1.0009f, "-1")]
    [InlineData(7f, "7")]
    [InlineData(3e9f, "3E+09")] // beyond the int range: kept, not wrapped
    public void A_track_time_is_cut_to_three_decimals_not_rounded(float time, string stored)
    {
        var shop = Open();

        shop.Prefs.TrackRes("Track1", time, 4, true);

        Assert.Equal($$"""{"ttm":{{stored}},"bonus":4,"adp":true}""", shop.Stored("Track1"));
    }

    [Fact]
    public void A_stored_track_result_shows_on_its_entry_before_the_first_frame()
    {
        var store = StoreWithUser("""{"credits":0,"TruckList":[]}""");
        // Written before Open, under the same name as the track's scene object, which links a
        // result to its entry.
        store.SetText("Track1", """{"ttm":41.25,"bonus":2,"adp":false}""");
        store.Save();
        var shop = Open(store);

        shop.World.Step(1f / 60f);

        // Finds the label on the "Time" child, whose "--" has been replaced by the stored time.
        Assert.Equal("41.25", shop.Prefs.MTracks[0].GetInChildren<UiText>()!.Text);
        Assert.Equal(2, shop.Prefs.trin.bonus);
    }

    [Fact]
    public void The_shipped_resources_are_valid_records()
    {
        // Reads the real asset files instead of the in-memory texts, so a broken price or starting
        // user fails here.
        var root = FindAssets();
        var prices = RecordText.Read<Prises>(File.ReadAllText(Path.Combine(root, "resources", "Prises.json")));
        var user = RecordText.Read<User>(File.ReadAllText(Path.Combine(root, "resources", "defusr.json")));

        Assert.NotNull(prices);
        Assert.NotEmpty(prices.PrisesTruck);
        Assert.All(prices.PrisesTruck, p => Assert.True(p.prise > 0 && p.truckmodel.Length > 0));
        Assert.NotNull(user);
        Assert.Empty(user.TruckList);
    }

    private static string FindAssets()
    {
        // Climbs from the test binaries to the folder holding the solution file, so the result
        // does not depend on build output depth. Reaching the drive root without finding it
        // throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Driftwall.sln")))
            {
                return Path.Combine(dir.FullName, "assets");
            }
        }
        throw new DirectoryNotFoundException("assets");
    }
}
