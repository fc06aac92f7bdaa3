namespace Driftwall.App.Cli;

/// <summary>
/// A command line, script line or argument the user got wrong: exit code 2 with this message.
/// <paramref name="command"/> is set for a bad command line ("" for the program's own run), whose
/// line then names the command and points to its help.
/// </summary>
public sealed class UsageException(string message, string? command = null) : Exception(message)
{
    /// <summary>The command whose line was wrong; null for a problem inside a file (a script line).</summary>
    public string? Command { get; } = command;

    /// <summary>The one line the program prints for it.</summary>
    public string Line
    {
        get
        {
            if (Command is null)
            {
                return $"driftwall: {Message}";
            }
            var named = Command.Length == 0 ? "driftwall" : "driftwall " + Command;
            var helped = Command.Length == 0 ? "driftwall" : "driftwall " + Command.Split(' ')[0];
            return $"{named}: {Message} (see {helped} --help)";
        }
    }
}
