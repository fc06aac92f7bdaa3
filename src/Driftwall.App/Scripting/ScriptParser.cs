/*
 * Turns a script's text into a list of commands, or throws a UsageException naming the file and
 * line of the first one it refuses. Parse walks the lines in order; ParseLine cuts a line into a
 * name and arguments by calling NextToken, which moves a shared position along the line, and Check
 * then tests the name, the argument count and some values. Arguments stay text in the result, so a
 * value that passes Check is not stored as a number. The only shared state is the table of
 * argument counts, which is read and not changed.
 */
using System.Globalization;
using System.Text;
using Driftwall.App.Cli;

namespace Driftwall.App.Scripting;

/// <summary>
/// Reads a script: one command a line, '#' starts a comment line, arguments with spaces in double
/// quotes. Every line is checked before anything runs, so a typo on line 40 does not leave a run
/// half done.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// Inclusive argument counts per command, matched case-sensitively. A name missing here is
    /// refused as unknown, so a new command needs an entry, plus a case in Check if its values have
    /// limits.
    /// </summary>
    private static readonly Dictionary<string, (int Min, int Max)> Arity = new()
    {
        ["frames"] = (1, 1),
        ["seconds"] = (1, 1),
        ["send"] = (2, 3),
        ["invoke"] = (3, 4),
        ["tap"] = (2, 2),
        ["drag"] = (5, 5),
        ["key"] = (1, 1),
        ["click"] = (1, 1),
        ["screenshot"] = (1, 1),
        ["state"] = (1, 1),
        ["quit"] = (0, 0),
    };

    public static IReadOnlyList<ScriptCommand> Parse(string text, string file)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r').Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            // Skipped blank and comment lines still count, so the number matches the line in the
            // script file.
            var lineNo = i + 1;
            string where = $"{file}:{lineNo}";
            var command = ParseLine(line, lineNo, where);
            Check(command, where);
            commands.Add(command);
        }
        return commands;
    }

    private static ScriptCommand ParseLine(string line, int lineNo, string where)
    {
        var tokens = new List<string>();
        var pos = 0;
        var name = NextToken(line, ref pos, where) ?? "";
        if (name == "send")
        {
            // send OBJECT METHOD [TEXT]: the text is the rest of the line, quotes optional.
            for (var k = 0; k < 2; k++)
            {
                var t = NextToken(line, ref pos, where);
                if (t is not null)
                {
                    tokens.Add(t);
                }
            }
            // The text is taken raw and loses only one outer pair of quotes: both hi there and "hi
            // there" give hi there, while quotes inside stay. The length test keeps a lone quote
            // from being sliced as if it were a pair.
            var rest = pos < line.Length ? line[pos..].TrimStart() : "";
            if (rest.Length > 0)
            {
                tokens.Add(rest.Length >= 2 && rest[0] == '"' && rest[^1] == '"' ? rest[1..^1] : rest);
            }
            return new ScriptCommand(lineNo, name, tokens);
        }
        while (true)
        {
            var t = NextToken(line, ref pos, where);
            if (t is null)
            {
                break;
            }
            tokens.Add(t);
        }
        return new ScriptCommand(lineNo, name, tokens);
    }

    /// <summary>
    /// Null means the line has no more tokens; an empty quoted argument returns "" instead, so it
    /// still counts as an argument.
    /// </summary>
    private static string? NextToken(string line, ref int pos, string where)
    {
        while (pos < line.Length && char.IsWhiteSpace(line[pos]))
        {
            pos++;
        }
        if (pos >= line.Length)
        {
            return null;
        }
        // A quote opens an argument only at a token's start, and there is no escape for a quote
        // inside: a"b c" gives the two tokens a"b and c".
        if (line[pos] == '"')
        {
            var sb = new StringBuilder();
            pos++;
            while (pos < line.Length && line[pos] != '"')
            {
                sb.Append(line[pos++]);
            }
            if (pos >= line.Length)
            {
                throw new UsageException($"{where}: a quoted argument is not closed");
            }
            pos++;
            return sb.ToString();
        }
        var start = pos;
        while (pos < line.Length && !char.IsWhiteSpace(line[pos]))
        {
            pos++;
        }
        return line[start..pos];
    }

    private static void Check(ScriptCommand c, string where)
    {
        if (!Arity.TryGetValue(c.Name, out var arity))
        {
            throw new UsageException($"{where}: unknown command '{c.Name}' (known: {string.Join(", ", Arity.Keys)})");
        }
        if (c.Args.Count < arity.Min || c.Args.Count > arity.Max)
        {
            var wanted = arity.Min == arity.Max ? $"{arity.Min}" : $"{arity.Min} to {arity.Max}";
            throw new UsageException($"{where}: '{c.Name}' takes {wanted} argument(s), got {c.Args.Count}");
        }
        // The count check above must come first, since these cases index Args directly. Commands
        // without a case have only their count checked.
        switch (c.Name)
        {
            case "frames":
                Int(c.Args[0], where, 0, 10_000_000);
                break;
            case "seconds":
                Number(c.Args[0], where, 0, 1e7f);
                break;
            case "tap":
                Number(c.Args[0], where, -1e6f, 1e6f);
                Number(c.Args[1], where, -1e6f, 1e6f);
                break;
            case "drag":
                for (var k = 0; k < 4; k++)
                {
                    Number(c.Args[k], where, -1e6f, 1e6f);
                }
                Int(c.Args[4], where, 1, 100_000);
                break;
            case "key":
                // Enum.TryParse also accepts digits, so the int test refuses a key given as a
                // number.
                if (!Enum.TryParse<Engine.Key>(c.Args[0], ignoreCase: true, out var key) || key == Engine.Key.None || int.TryParse(c.Args[0], out _))
                {
                    throw new UsageException($"{where}: unknown key '{c.Args[0]}' (for example Escape, Backspace, Tab, F1, Left)");
                }
                break;
        }
    }

    /// <summary>
    /// Bounds are inclusive. Spaces, separators and decimals are refused, and a number too big for
    /// int gets the same error.
    /// </summary>
    public static int Int(string text, string where, int min, int max)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max)
        {
            return n;
        }
        throw new UsageException($"{where}: '{text}' is not a whole number from {min} to {max}");
    }

    /// <summary>
    /// Exponents are allowed, so 1e3 reads as 1000; the invariant culture makes the decimal sign a
    /// point on every machine.
    /// </summary>
    public static float Number(string text, string where, float min, float max)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && float.IsFinite(n) && n >= min && n <= max)
        {
            return n;
        }
        throw new UsageException($"{where}: '{text}' is not a number from {min} to {max}");
    }
}
