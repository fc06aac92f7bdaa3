using System.Diagnostics;

namespace Driftwall.App.Hosting;

/// <summary>
/// Prints the engine log to the console without flooding it: a line that repeats is shown once,
/// then at most every ten seconds with the number of times it came meanwhile. The log itself
/// keeps every line; only the console is spared.
/// </summary>
public sealed class LogPrinter(TextWriter output)
{
    private static readonly long Interval = Stopwatch.Frequency * 10;
    private readonly Dictionary<string, (long Shown, int Since)> _recent = new(StringComparer.Ordinal);

    public void Write(string line)
    {
        var now = Stopwatch.GetTimestamp();
        if (_recent.TryGetValue(line, out var seen) && now - seen.Shown < Interval)
        {
            _recent[line] = (seen.Shown, seen.Since + 1);
            return;
        }
        if (_recent.Count > 256)
        {
            _recent.Clear();
        }
        output.WriteLine(seen.Since > 0 ? $"{line} (and {seen.Since} times more)" : line);
        _recent[line] = (now, 0);
    }
}
