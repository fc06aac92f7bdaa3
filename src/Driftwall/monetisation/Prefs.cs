using System.Globalization;
using Driftwall.Engine;

namespace Driftwall.Monetisation;

/// <summary>
/// A small credit balance, a store of items with fixed prices, and a best result per track, kept
/// as records in the preference store. The price list and the first run's user record are the
/// text resources "Prises" and "defusr". Its operations are bound to the store panel's controls.
/// </summary>
public sealed class Prefs : Component
{
    public const string UserKey = "User";
    public const string PricesResource = "Prises";
    public const string StartingUserResource = "defusr";
    public const string SoldText = "Sold";

    /// <summary>Carries the label that shows the balance.</summary>
    public SceneObject? wallet;
    public User usr = new();
    public TrackInf trin = new();

    /// <summary>Track entries: each is named after its track's key and has a label on itself or below.</summary>
    public List<SceneObject> MTracks = new();

    /// <summary>Store items: each is named after its item and carries a button and a label.</summary>
    public List<SceneObject> TrucksinStore = new();
    public Prises tprs = new();

    protected override void OnCreate()
    {
        BindBuyButtons();
        tprs = RecordText.Read<Prises>(TextResources.Read(World, PricesResource)) ?? new Prises();
        var store = World.Store;
        if (store.HasKey(UserKey))
        {
            World.Log.Write("Start");
            usr = RecordText.Read<User>(store.GetText(UserKey)) ?? new User();
            ShowCredits();
            return;
        }
        usr = RecordText.Read<User>(TextResources.Read(World, StartingUserResource)) ?? new User();
        store.SetText(UserKey, RecordText.Write(usr));
        store.Save();
    }

    protected override void OnFirstFrame()
    {
        ChekSoldTrucks();
        var store = World.Store;
        foreach (var track in MTracks)
        {
            if (track is null || !store.HasKey(track.Name))
            {
                continue;
            }
            trin = RecordText.Read<TrackInf>(store.GetText(track.Name)) ?? new TrackInf();
            var label = track.GetInChildren<UiText>(includeInactive: true);
            if (label is not null)
            {
                label.Text = trin.ttm.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>Marks owned items "Sold" with their buttons off, and writes the price on the others.</summary>
    /// <remarks>Prices are written only while something is owned: with nothing owned no label or button is touched.</remarks>
    public void ChekSoldTrucks()
    {
        foreach (var owned in usr.TruckList)
        {
            foreach (var item in TrucksinStore)
            {
                if (item is null)
                {
                    continue;
                }
                var button = item.Get<UiButton>();
                var label = item.GetInChildren<UiText>(includeInactive: true);
                if (item.Name == owned)
                {
                    if (button is not null)
                    {
                        button.Interactable = false;
                    }
                    if (label is not null)
                    {
                        label.Text = SoldText;
                    }
                    continue;
                }
                foreach (var price in tprs.PrisesTruck)
                {
                    if (item.Name == price.truckmodel && button is { Interactable: true } && label is not null)
                    {
                        label.Text = price.prise.ToString(CultureInfo.InvariantCulture);
                    }
                }
            }
        }
    }

    /// <summary>Adds credits and saves; the balance label is left as it is.</summary>
    public void AddCredit(int tcred)
    {
        usr.credits += tcred;
        SaveUser();
    }

    /// <summary>Stores a track's result, its time cut (not rounded) to three decimals.</summary>
    public void TrackRes(string Tname, float Ttime, int Bcount, bool adv)
    {
        // Truncating as a float, not through an int, keeps times beyond the int range intact.
        trin.ttm = float.Truncate(Ttime * 1000f) / 1000f;
        trin.bonus = Bcount;
        trin.adp = adv;
        World.Store.SetText(Tname, RecordText.Write(trin));
        World.Store.Save();
    }

    /// <summary>Buys each price-list entry of that name the stored balance covers, then refreshes the balance and the store items.</summary>
    public void BuyTruck(string nameTruck)
    {
        var store = World.Store;
        foreach (var price in tprs.PrisesTruck)
        {
            if (price.truckmodel != nameTruck)
            {
                continue;
            }
            usr = RecordText.Read<User>(store.GetText(UserKey)) ?? usr;
            // In long arithmetic, so a huge price cannot wrap round into an affordable one.
            if ((long)usr.credits - price.prise >= 0)
            {
                usr.credits -= price.prise;
                usr.TruckList.Add(price.truckmodel);
                SaveUser();
            }
        }
        ShowCredits();
        ChekSoldTrucks();
    }

    // A scene file cannot give a button a text argument, so an item's unbound button buys the item it names.
    private void BindBuyButtons()
    {
        foreach (var item in TrucksinStore)
        {
            if (item?.Get<UiButton>() is { ClickTarget: null } button)
            {
                button.ClickTarget = this;
                button.ClickOperation = nameof(BuyTruck);
                button.ClickArgument = item.Name;
            }
        }
    }

    private void SaveUser()
    {
        World.Store.SetText(UserKey, RecordText.Write(usr));
        World.Store.Save();
    }

    private void ShowCredits()
    {
        var label = wallet?.Get<UiText>();
        if (label is not null)
        {
            label.Text = usr.credits.ToString(CultureInfo.InvariantCulture);
        }
    }
}
