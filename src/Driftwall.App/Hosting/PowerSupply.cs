using Microsoft.Win32.SafeHandles;

namespace Driftwall.App.Hosting;

/// <summary>
/// Whether the machine runs on battery, from the kernel's power-supply folder
/// (<c>/sys/class/power_supply</c>, or <c>DRIFTWALL_POWER_SUPPLY_DIR</c>): on battery when no
/// mains or USB supply is online and a battery of the machine (not of a device such as a wireless
/// mouse) is discharging or a mains supply reports offline.
/// A machine without that folder, or without any supply in it, is taken to be on mains power.
/// </summary>
/// <remarks>
/// The supplies are found once; their value files stay open and are read again from the start,
/// which the kernel answers with the current value, so a look allocates nothing.
/// </remarks>
public sealed class PowerSupply : IDisposable
{
    public const string FolderVariable = "DRIFTWALL_POWER_SUPPLY_DIR";
    public const string SystemFolder = "/sys/class/power_supply";

    private enum Kind { Battery, Mains, Usb }

    private readonly (Kind Kind, SafeFileHandle Value)[] _supplies;

    public PowerSupply(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var supplies = new List<(Kind, SafeFileHandle)>();
        if (Directory.Exists(folder))
        {
            foreach (var dir in Directory.EnumerateDirectories(folder).Order(StringComparer.Ordinal))
            {
                var kind = ReadText(Path.Combine(dir, "type")) switch
                {
                    "Battery" => Kind.Battery,
                    "Mains" => Kind.Mains,
                    "USB" => Kind.Usb,
                    _ => (Kind?)null,
                };
                // A wireless mouse's or headset's battery says nothing about the machine's power.
                if (kind is not Kind k || ReadText(Path.Combine(dir, "scope")) == "Device")
                {
                    continue;
                }
                var value = Path.Combine(dir, k == Kind.Battery ? "status" : "online");
                try
                {
                    supplies.Add((k, File.OpenHandle(value)));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
        _supplies = supplies.ToArray();
    }

    /// <summary>The folder this machine's supplies are read from.</summary>
    public static string Folder =>
        Environment.GetEnvironmentVariable(FolderVariable) is { Length: > 0 } dir ? dir : SystemFolder;

    /// <summary>How many supplies were found.</summary>
    public int Count => _supplies.Length;

    public bool OnBattery()
    {
        Span<byte> buffer = stackalloc byte[32];
        bool discharging = false, mainsOffline = false;
        foreach (var (kind, handle) in _supplies)
        {
            var text = Read(handle, buffer);
            if (kind == Kind.Battery)
            {
                discharging |= text.SequenceEqual("Discharging"u8);
            }
            else if (text.SequenceEqual("1"u8))
            {
                return false;
            }
            else if (kind == Kind.Mains && text.SequenceEqual("0"u8))
            {
                mainsOffline = true;
            }
        }
        return discharging || mainsOffline;
    }

    private static ReadOnlySpan<byte> Read(SafeFileHandle handle, Span<byte> buffer)
    {
        int n;
        try
        {
            n = RandomAccess.Read(handle, buffer, 0);
        }
        catch (IOException)
        {
            return default;
        }
        var text = buffer[..n];
        while (text.Length > 0 && text[^1] is (byte)'\n' or (byte)' ')
        {
            text = text[..^1];
        }
        return text;
    }

    private static string? ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var (_, handle) in _supplies)
        {
            handle.Dispose();
        }
    }
}
