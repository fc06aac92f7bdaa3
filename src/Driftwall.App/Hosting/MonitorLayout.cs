using System.Globalization;
using Driftwall.App.Cli;

namespace Driftwall.App.Hosting;

/// <summary>One monitor of the desktop: its place in the list, its name and its rectangle in desktop pixels.</summary>
public sealed record DesktopMonitor(int Index, string Name, int X, int Y, int Width, int Height)
{
    /// <summary>The rectangle as the <c>--monitors</c> list writes it: <c>WxH+X+Y</c>.</summary>
    public string Rectangle => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}{Signed(X)}{Signed(Y)}");

    public bool SamePlace(DesktopMonitor other) =>
        other is not null && X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;

    private static string Signed(int v) => v < 0 ? v.ToString(CultureInfo.InvariantCulture) : "+" + v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The monitor list: parsed from <c>--monitors WxH+X+Y[,WxH+X+Y…]</c>, or read from the X server.</summary>
public static class MonitorLayout
{
    /// <summary>Monitors a desktop may have; <c>--monitor N</c> takes 0 to one less.</summary>
    public const int MaxMonitors = 64;

    /// <summary>Parses a <c>--monitors</c> list; anything malformed is a <see cref="UsageException"/> naming the entry.</summary>
    public static IReadOnlyList<DesktopMonitor> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var entries = text.Split(',');
        if (entries.Length > MaxMonitors)
        {
            throw new UsageException($"--monitors lists {entries.Length} monitors; at most {MaxMonitors} are taken");
        }
        var list = new List<DesktopMonitor>(entries.Length);
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i].Trim();
            if (!TryParseOne(entry, out var w, out var h, out var x, out var y))
            {
                throw new UsageException($"--monitors entry {i + 1} '{entries[i]}' is not WIDTHxHEIGHT+X+Y (like 1920x1080+0+0, sizes 16 to 16384)");
            }
            list.Add(new DesktopMonitor(i, "monitor-" + i.ToString(CultureInfo.InvariantCulture), x, y, w, h));
        }
        return list;
    }

    /// <summary>The list written back as <c>--monitors</c> text.</summary>
    public static string Format(IEnumerable<DesktopMonitor> monitors) => string.Join(",", monitors.Select(m => m.Rectangle));

    private static bool TryParseOne(string entry, out int width, out int height, out int x, out int y)
    {
        width = height = x = y = 0;
        var cross = entry.IndexOf('x', StringComparison.Ordinal);
        if (cross <= 0)
        {
            return false;
        }
        var signs = entry.IndexOfAny(['+', '-'], cross);
        if (signs < 0)
        {
            return false;
        }
        var second = entry.IndexOfAny(['+', '-'], signs + 1);
        if (second < 0)
        {
            return false;
        }
        return Whole(entry[..cross], out width) && Whole(entry[(cross + 1)..signs], out height)
            && width is >= 16 and <= 16384 && height is >= 16 and <= 16384
            && Offset(entry[signs..second], out x) && Offset(entry[second..], out y);
    }

    private static bool Whole(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    private static bool Offset(string text, out int value)
    {
        value = 0;
        if (text.Length < 2 || !Whole(text[1..], out var magnitude) || magnitude > 65535)
        {
            return false;
        }
        value = text[0] == '-' ? -magnitude : magnitude;
        return true;
    }
}
