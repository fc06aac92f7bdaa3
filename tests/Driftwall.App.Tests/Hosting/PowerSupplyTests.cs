/*
 * Tests PowerSupply against a made-up copy of the kernel's power supply listing, built from small
 * text files in a temporary folder. Supply writes one device folder and links it into the listed
 * folder, and a PowerSupply opened on that folder is then asked whether the machine runs on
 * battery. The tests cover whole machines, changes made while the reader is open, and a listing
 * that does not exist.
 */
using Driftwall.App.Hosting;
using Driftwall.Testing;

namespace Driftwall.App.Tests.Hosting;

/// <summary>The power supplies as the kernel lists them tell battery from mains power.</summary>
public sealed class PowerSupplyTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so the random part keeps the supplies
    /// of one case out of another's listing.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dw-power-" + Guid.NewGuid().ToString("N")[..8]);

    public PowerSupplyTests() => Directory.CreateDirectory(_folder);

    /// <summary>Where the supplies are listed: as in the kernel's folder, each entry links to its device's folder.</summary>
    private string Listed => Path.Combine(_folder, "class");

    /// <summary>
    /// Returns the device folder rather than the link, so a caller can add files or rewrite a value
    /// later.
    /// </summary>
    private string Supply(string name, string type, string file, string value)
    {
        var dir = Path.Combine(_folder, "devices", name);
        Directory.CreateDirectory(dir);
        Directory.CreateDirectory(Listed);
        Directory.CreateSymbolicLink(Path.Combine(Listed, name), dir);
        // Values end in a newline, as the kernel writes them, so the reader has to cope with it.
        File.WriteAllText(Path.Combine(dir, "type"), type + "\n");
        File.WriteAllText(Path.Combine(dir, file), value + "\n");
        return dir;
    }

    /// <summary>
    /// An online supply outweighs an offline one: with AC at 0 and the USB supply at 1 the answer
    /// is mains. With no supply online, an adapter at 0 is enough for battery power even if the
    /// battery's status is Unknown.
    /// </summary>
    public static TheoryData<string, string[], bool> Machines => new()
    {
        // each supply as name:type:file:value[:scope]
        { "laptop unplugged", ["AC:Mains:online:0", "BAT0:Battery:status:Discharging"], true },
        { "laptop charging", ["AC:Mains:online:1", "BAT0:Battery:status:Charging"], false },
        { "laptop full on mains", ["ADP1:Mains:online:1", "BAT0:Battery:status:Full"], false },
        { "battery discharging, no adapter listed", ["BAT0:Battery:status:Discharging"], true },
        { "adapter offline, battery says nothing useful", ["ADP1:Mains:online:0", "BAT1:Battery:status:Unknown"], true },
        { "charged over USB-C while the barrel adapter is out", ["AC:Mains:online:0", "ucsi-source-psy-1:USB:online:1", "BAT0:Battery:status:Charging"], false },
        { "desktop with no supplies listed", [], false },
        { "a wireless mouse's battery running down on a desktop", ["hidpp_battery_0:Battery:status:Discharging:Device"], false },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Battery_power_is_told_from_the_supplies(string what, string[] supplies, bool onBattery)
    {
        foreach (var s in supplies)
        {
            // The mouse entry splits into five parts, and the fifth, Device, goes into a scope
            // file that keeps its discharging battery from counting. Names and values must
            // therefore hold no colon.
            var p = s.Split(':');
            var dir = Supply(p[0], p[1], p[2], p[3]);
            if (p.Length > 4)
            {
                File.WriteAllText(Path.Combine(dir, "scope"), p[4] + "\n");
            }
        }
        using var power = new PowerSupply(Listed);
        Assert.True(onBattery == power.OnBattery(), what);
    }

    [Fact]
    public void Unplugging_and_plugging_in_are_seen_on_the_next_look()
    {
        var adapter = Supply("AC", "Mains", "online", "1");
        var battery = Supply("BAT0", "Battery", "status", "Charging");
        using var power = new PowerSupply(Listed);
        Assert.False(power.OnBattery());
        File.WriteAllText(Path.Combine(adapter, "online"), "0\n");
        File.WriteAllText(Path.Combine(battery, "status"), "Discharging\n");
        Assert.True(power.OnBattery());
        // Only the adapter changes back; the battery file still says Discharging, so the next
        // check shows that an online adapter decides.
        File.WriteAllText(Path.Combine(adapter, "online"), "1\n");
        Assert.False(power.OnBattery());

        // Read a few times a second all day long: a look allocates nothing.
        var onBattery = 0;
        // Adding up the answers uses each result, and the sum must stay 0 because the adapter
        // remains online throughout.
        Assert.Equal(0, Allocations.Least(() => onBattery += power.OnBattery() ? 1 : 0, repeats: 100));
        Assert.Equal(0, onBattery);
    }

    [Fact]
    public void A_missing_folder_means_mains_power()
    {
        // This path is never created, so the reader must answer false instead of throwing.
        using var power = new PowerSupply(Path.Combine(_folder, "nowhere"));
        Assert.False(power.OnBattery());
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
