using System.Buffers;
using System.Globalization;

namespace Driftwall.Engine;

/// <summary>Takes one line of the engine log, valid only during the call.</summary>
public delegate void LogLineHandler(ReadOnlySpan<char> line);

/// <summary>
/// The engine log: a few plain lines that components write. The program prints them as they
/// come; tests read <see cref="Lines"/>. Only the most recent lines are kept, so a week-long run
/// does not grow without bound.
/// </summary>
/// <remarks>
/// Components write while frames run, numbers among them (a time, a sensor value), so writing
/// allocates nothing: values are formatted on the stack, the kept lines are copied into one
/// circular text buffer made with the log, and readers get the line as a span. Only reading
/// <see cref="Lines"/> makes strings. Any thread may write.
/// </remarks>
public sealed class EngineLog
{
    private const int Capacity = 4096;
    private const int TextCapacity = 1 << 17;
    // A longer line keeps its start only, so that one runaway line does not push out the rest.
    private const int LongestKept = TextCapacity / 4;

    private readonly Lock _gate = new();
    private readonly char[] _text = new char[TextCapacity];
    private readonly (int Start, int Length)[] _lines = new (int, int)[Capacity];
    private int _oldest;
    private int _count;
    private int _end;
    private int _used;

    /// <summary>Raised for every line written, on the thread that wrote it.</summary>
    public event LogLineHandler? LineWritten;

    public long TotalLines { get; private set; }

    /// <summary>The kept lines, oldest first: a copy made on each read.</summary>
    public IReadOnlyCollection<string> Lines
    {
        get
        {
            lock (_gate)
            {
                var lines = new List<string>(_count);
                for (var i = 0; i < _count; i++)
                {
                    var (start, length) = _lines[(_oldest + i) % Capacity];
                    lines.Add(string.Create(length, (this, start), static (to, s) => s.Item1.CopyOut(s.start, to)));
                }
                return lines;
            }
        }
    }

    public void Write(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        Write(line.AsSpan());
    }

    /// <summary>Writes a value as invariant text ("0.25", "-4"), as its <c>ToString</c> with the invariant culture would.</summary>
    public void Write<T>(T value) where T : ISpanFormattable
    {
        Span<char> text = stackalloc char[64];
        if (value.TryFormat(text, out var written, default, CultureInfo.InvariantCulture))
        {
            Write(text[..written]);
        }
        else
        {
            Write(value.ToString(null, CultureInfo.InvariantCulture));
        }
    }

    public void Write(ReadOnlySpan<char> line)
    {
        lock (_gate)
        {
            Keep(line.Length > LongestKept ? line[..LongestKept] : line);
            TotalLines++;
        }
        LineWritten?.Invoke(line);
    }

    public bool Contains(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate)
        {
            var scratch = ArrayPool<char>.Shared.Rent(LongestKept);
            try
            {
                for (var i = 0; i < _count; i++)
                {
                    var (start, length) = _lines[(_oldest + i) % Capacity];
                    var line = scratch.AsSpan(0, length);
                    CopyOut(start, line);
                    if (line.Contains(text, StringComparison.Ordinal))
                    {
                        return true;
                    }
                }
                return false;
            }
            finally
            {
                ArrayPool<char>.Shared.Return(scratch);
            }
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            (_oldest, _count, _end, _used) = (0, 0, 0, 0);
        }
    }

    /// <summary>Copies the line in after the newest one, letting the oldest lines go until it fits.</summary>
    private void Keep(ReadOnlySpan<char> line)
    {
        while (_count == Capacity || _used + line.Length > TextCapacity)
        {
            _used -= _lines[_oldest].Length;
            _oldest = (_oldest + 1) % Capacity;
            _count--;
        }
        var start = _end;
        var first = Math.Min(line.Length, TextCapacity - start);
        line[..first].CopyTo(_text.AsSpan(start));
        line[first..].CopyTo(_text);
        _end = (start + line.Length) % TextCapacity;
        _used += line.Length;
        _lines[(_oldest + _count) % Capacity] = (start, line.Length);
        _count++;
    }

    private void CopyOut(int start, Span<char> to)
    {
        var first = Math.Min(to.Length, TextCapacity - start);
        _text.AsSpan(start, first).CopyTo(to);
        _text.AsSpan(0, to.Length - first).CopyTo(to[first..]);
    }
}
