namespace Driftwall.Engine;

/// <summary>
/// A scene or asset file that cannot be loaded: the message names the file, the line when it is
/// known (as <c>file:line:</c>, which editors can jump to) and the place in it.
/// </summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, string where, string problem, string? cause = null, int line = 0)
        : base(OneLine(Compose(file, line, where, problem)))
    {
        File = file;
        Where = where;
        Problem = problem;
        Line = line;
        Cause = cause ?? Message;
    }

    /// <summary>The fault itself, with its own file, however many assets named one another on the way to it.</summary>
    public string Cause { get; }

    public string File { get; }
    public string Where { get; }
    public string Problem { get; }

    /// <summary>The line of <see cref="File"/> the fault is on, counting from 1; 0 when it is not known.</summary>
    public int Line { get; }

    /// <summary>The same fault placed on a line; one that already has a line keeps it (the innermost place is the most exact).</summary>
    public SceneFileException OnLine(int line) =>
        Line > 0 || line <= 0 ? this : new SceneFileException(File, Where, Problem, Cause == Message ? null : Cause, line);

    private static string Compose(string file, int line, string where, string problem)
    {
        var at = line > 0 ? $"{file}:{line}" : file;
        return where.Length == 0 ? $"{at}: {problem}" : $"{at}: {where}: {problem}";
    }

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
