using System.Collections.Concurrent;

namespace Driftwall.Reliability.Tests;

/// <summary>
/// The figures of a run (cases tried, kills survived, hours simulated, memory), written to
/// DRIFTWALL_RELIABILITY_FIGURES when it is set, one "name: value" line each, for docs/RELIABILITY.md.
/// </summary>
internal static class Figures
{
    private static readonly ConcurrentDictionary<string, string> Lines = new();

    public static void Add(string name, object value)
    {
        Lines[name] = Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        var path = Environment.GetEnvironmentVariable("DRIFTWALL_RELIABILITY_FIGURES");
        if (!string.IsNullOrEmpty(path))
        {
            File.WriteAllLines(path, Lines.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}: {p.Value}"));
        }
    }
}
