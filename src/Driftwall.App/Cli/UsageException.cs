namespace Driftwall.App.Cli;

/// <summary>A command line, script line or argument the user got wrong: exit code 2 with this message.</summary>
public sealed class UsageException(string message) : Exception(message);
