namespace Driftwall.App.Scripting;

/// <summary>One line of a script, split into its command and arguments.</summary>
public sealed record ScriptCommand(int Line, string Name, IReadOnlyList<string> Args)
{
    public string Where(string file) => $"{file}:{Line}";
}
