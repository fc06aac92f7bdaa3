using Driftwall.Engine;

namespace Driftwall.App.Editing;

/// <summary>Why the edited file did not load: the file, the line (0 when not known), the place in it and what was wrong or expected.</summary>
public sealed record LoadProblem(string File, int Line, string Where, string Problem)
{
    /// <summary>The one-line form, as <c>validate</c> prints it.</summary>
    public string Message { get; init; } = "";

    public static LoadProblem From(SceneFileException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        return new LoadProblem(e.File, e.Line, e.Where, e.Problem) { Message = e.Message };
    }

    public static LoadProblem Unreadable(string file, string why) =>
        new(file, 0, "", why) { Message = $"{file}: {why}" };
}
