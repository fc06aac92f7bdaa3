namespace Driftwall.Engine;

/// <summary>
/// The engine log: a few plain lines that components write. The program prints them as they
/// come; tests read <see cref="Lines"/>. Only the most recent lines are kept, so a week-long run
/// does not grow without bound.
/// </summary>
public sealed class EngineLog
{
    private const int Capacity = 4096;
    // Sized for the full count up front: growing it later would allocate in some frame of a warm run.
    private readonly Queue<string> _lines = new(Capacity);

    /// <summary>Raised for every line written, on the thread that wrote it.</summary>
    public event Action<string>? LineWritten;

    public long TotalLines { get; private set; }

    public IReadOnlyCollection<string> Lines => _lines;

    public void Write(string line)
    {
        if (_lines.Count == Capacity)
        {
            _lines.Dequeue();
        }
        _lines.Enqueue(line);
        TotalLines++;
        LineWritten?.Invoke(line);
    }

    public bool Contains(string text)
    {
        foreach (var line in _lines)
        {
            if (line.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    public void Clear() => _lines.Clear();
}
