namespace Driftwall.Engine;

/// <summary>A scene or asset file that cannot be loaded: the message names the file and the place in it.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, string where, string problem)
        : base(where.Length == 0 ? $"{file}: {problem}" : $"{file}: {where}: {problem}")
    {
        File = file;
        Where = where;
        Problem = problem;
    }

    public string File { get; }
    public string Where { get; }
    public string Problem { get; }
}
