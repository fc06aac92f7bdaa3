using System.Diagnostics;
using System.Globalization;

namespace Driftwall.App.Hosting;

/// <summary>
/// Prints the engine log to the console or the log file without flooding it: a line that
/// repeats is shown once, then at most every ten seconds with the number of times it came
/// meanwhile. The engine log itself keeps every line; only the output is spared.
/// </summary>
public sealed class LogPrinter
{
    private const int Remembered = 256;
    private static readonly long Interval = Stopwatch.Frequency * 10;
    private readonly TextWriter _output;
    private readonly LinePredicate? _shows;
    // Lines are remembered by a 64-bit digest of their text, not by the text: a component that
    // writes a new value every few seconds would otherwise leave a new string behind each time.
    private readonly Dictionary<long, (long Shown, int Since)> _recent = new(Remembered + 1);
    private readonly object _gate = new();

    /// <summary>Whether a line is printed at all.</summary>
    public delegate bool LinePredicate(ReadOnlySpan<char> line);

    public LogPrinter(TextWriter output, LinePredicate? shows = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        _output = output;
        _shows = shows;
    }

    /// <summary>
    /// The console's printer: it shows what the program tells its user (sentences naming what
    /// they are about: a store that can't be written, a component that failed, a missing monitor)
    /// and leaves out the bare words and values the wallpapers' own components write to the
    /// engine log as they run (<c>D1</c>, <c>ToZero</c>, a number), which belong in the log only.
    /// </summary>
    public static LogPrinter ForConsole(TextWriter output) => new(output, IsForUser);

    /// <summary>True for a line meant for the user; false for a component's bare word or value.</summary>
    public static bool IsForUser(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        return IsForUser(line.AsSpan());
    }

    public static bool IsForUser(ReadOnlySpan<char> line) => line.Trim().IndexOfAny(' ', '\t') >= 0;

    public void Write(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        Write(line.AsSpan());
    }

    public void Write(ReadOnlySpan<char> line)
    {
        if (_shows is not null && !_shows(line))
        {
            return;
        }
        var key = Digest(line);
        // The socket's and the store's threads log too.
        lock (_gate)
        {
            var now = Stopwatch.GetTimestamp();
            if (_recent.TryGetValue(key, out var seen) && now - seen.Shown < Interval)
            {
                _recent[key] = (seen.Shown, seen.Since + 1);
                return;
            }
            if (_recent.Count >= Remembered)
            {
                _recent.Clear();
            }
            if (seen.Since > 0)
            {
                Span<char> count = stackalloc char[16];
                seen.Since.TryFormat(count, out var digits, default, CultureInfo.InvariantCulture);
                _output.Write(line);
                _output.Write(" (and ");
                _output.Write(count[..digits]);
                _output.WriteLine(" times more)");
            }
            else
            {
                _output.WriteLine(line);
            }
            _recent[key] = (now, 0);
        }
    }

    /// <summary>FNV-1a over the characters, 64 bits wide, so two different lines all but never share one.</summary>
    private static long Digest(ReadOnlySpan<char> line)
    {
        var hash = 14695981039346656037UL;
        foreach (var c in line)
        {
            hash = (hash ^ c) * 1099511628211UL;
        }
        return (long)hash;
    }
}
