namespace Driftwall.Engine;

/// <summary>A scene or asset file that cannot be loaded: the message names the file and the place in it.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, string where, string problem, string? cause = null)
        : base(OneLine(where.Length == 0 ? $"{file}: {problem}" : $"{file}: {where}: {problem}"))
    {
        File = file;
        Where = where;
        Problem = problem;
        Cause = cause ?? Message;
    }

    /// <summary>The fault itself, with its own file, however many assets named one another on the way to it.</summary>
    public string Cause { get; }

    public string File { get; }
    public string Where { get; }
    public string Problem { get; }

    /// <summary>Keeps the message on one readable line whatever names a damaged file holds.</summary>
    private static string OneLine(string message)
    {
        var sb = new System.Text.StringBuilder(Math.Min(message.Length, 400));
        foreach (var ch in message)
        {
            if (sb.Length >= 400)
            {
                sb.Append('…');
                break;
            }
            if (char.IsControl(ch))
            {
                sb.Append(ch switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => $"\\u{(int)ch:X4}" });
            }
            else
            {
                sb.Append(ch);
            }
        }
        return sb.ToString();
    }
}
