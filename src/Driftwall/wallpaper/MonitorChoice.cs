using System.Globalization;

namespace Driftwall.Wallpaper;

/// <summary>
/// Which monitor the settings window sets a wallpaper (or a playlist) for: one of the desktop's
/// monitors, or all of them (<see cref="All"/>). It decides where the selection record is written:
/// "Config" for the first monitor, "Monitor.N" for monitor N, and for all monitors "Config" with
/// every "Monitor.N" removed, so that each monitor follows it.
/// </summary>
public sealed class MonitorChoice(IReadOnlyList<string> labels, int target = 0)
{
    public const int All = -1;

    public const string SelectionKey = "Config";

    /// <summary>One label a monitor, in the desktop's order ("1 · DP-1 · 2560×1440").</summary>
    public IReadOnlyList<string> Labels { get; } = labels ?? throw new ArgumentNullException(nameof(labels));

    public int Target { get; set; } = target;

    /// <summary>Raised when <see cref="Choose"/> changes the target.</summary>
    public event Action<int>? Changed;

    public void Choose(int target)
    {
        if (target < All || target >= Labels.Count || target == Target)
        {
            return;
        }
        Target = target;
        Changed?.Invoke(target);
    }

    /// <summary>The monitors a choice covers.</summary>
    public IEnumerable<int> Covered() => Target == All ? Enumerable.Range(0, Labels.Count) : [Target];

    public static string KeyFor(int monitor) => monitor == 0 ? SelectionKey : "Monitor." + monitor.ToString(CultureInfo.InvariantCulture);

    public string Describe() => Target == All ? "all monitors" : "monitor " + (Target + 1).ToString(CultureInfo.InvariantCulture);
}
