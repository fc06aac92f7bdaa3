namespace Driftwall.App.Cli;

/// <summary>
/// Reads one command's arguments: its flags, its options (a name and the value after it) and its
/// operands in order. Every command reads its line through one of these, so all of them refuse
/// bad input in the same words: one line naming the command and what is wrong, with a pointer to
/// the command's <c>--help</c> (see <see cref="UsageException.Line"/>).
/// </summary>
/// <remarks>
/// An argument that starts with <c>--</c>, or is <c>-</c> and a letter, is an option; anything
/// else (a number such as <c>-1</c> included) is an operand. After <c>--</c> every argument is an
/// operand. An option given twice keeps its last value, as it always has.
/// </remarks>
public sealed class ArgumentParser(string command)
{
    private readonly Dictionary<string, Action<string>> _options = new(StringComparer.Ordinal);
    private readonly HashSet<string> _valued = new(StringComparer.Ordinal);
    private readonly List<string> _required = [];
    private readonly List<string> _optional = [];

    /// <summary>The command as errors name it ("" for the program's own run, else e.g. "send" or "playlist start").</summary>
    public string Command { get; } = command;

    /// <summary>Unknown option-like arguments are operands (for commands whose operands are free text).</summary>
    public bool DashedOperands { get; init; }

    /// <summary>Operands beyond the named ones are taken too, for the command to judge.</summary>
    public bool AnyOperands { get; init; }

    /// <summary>An option without a value.</summary>
    public ArgumentParser Flag(string name, Action set)
    {
        ArgumentNullException.ThrowIfNull(set);
        _options.Add(name, _ => set());
        return this;
    }

    /// <summary>An option with the value after it; <paramref name="take"/> throws a <see cref="UsageException"/> for a bad value.</summary>
    public ArgumentParser Option(string name, Action<string> take)
    {
        ArgumentNullException.ThrowIfNull(take);
        _options.Add(name, take);
        _valued.Add(name);
        return this;
    }

    /// <summary>The next operand, which must be there; named in the error when it is missing.</summary>
    public ArgumentParser Required(string name)
    {
        _required.Add(name);
        return this;
    }

    /// <summary>An operand that may be left out (after all the required ones).</summary>
    public ArgumentParser Optional(string name)
    {
        _optional.Add(name);
        return this;
    }

    /// <summary>Whether <paramref name="args"/> from <paramref name="from"/> on ask for help (<c>--help</c> or <c>-h</c> before any <c>--</c>).</summary>
    public static bool AsksForHelp(IReadOnlyList<string> args, int from = 0)
    {
        ArgumentNullException.ThrowIfNull(args);
        for (var i = from; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--":
                    return false;
                case "--help" or "-h":
                    return true;
            }
        }
        return false;
    }

    /// <summary>Reads <paramref name="args"/> from <paramref name="from"/> on, setting what the options say; returns the operands.</summary>
    public List<string> Parse(IReadOnlyList<string> args, int from = 1)
    {
        ArgumentNullException.ThrowIfNull(args);
        var operands = new List<string>();
        var onlyOperands = false;
        for (var i = from; i < args.Count; i++)
        {
            var arg = args[i];
            if (onlyOperands || !IsOptionLike(arg))
            {
                operands.Add(arg);
                continue;
            }
            if (arg == "--")
            {
                onlyOperands = true;
                continue;
            }
            if (!_options.TryGetValue(arg, out var take))
            {
                if (DashedOperands)
                {
                    operands.Add(arg);
                    continue;
                }
                throw Problem($"unknown option '{arg}'");
            }
            var value = "";
            if (_valued.Contains(arg))
            {
                if (i + 1 >= args.Count)
                {
                    throw Problem($"{arg} needs a value");
                }
                value = args[++i];
            }
            try
            {
                take(value);
            }
            catch (UsageException e) when (e.Command is null)
            {
                throw Problem(e.Message);
            }
        }
        if (operands.Count < _required.Count)
        {
            throw Problem($"missing {_required[operands.Count]}");
        }
        if (!AnyOperands && operands.Count > _required.Count + _optional.Count)
        {
            throw Problem($"unexpected argument '{operands[_required.Count + _optional.Count]}'");
        }
        return operands;
    }

    /// <summary>A usage error of this command, to throw.</summary>
    public UsageException Problem(string message) => new(message, Command);

    private static bool IsOptionLike(string arg) =>
        arg.StartsWith("--", StringComparison.Ordinal) || (arg.Length >= 2 && arg[0] == '-' && char.IsAsciiLetter(arg[1]));
}
