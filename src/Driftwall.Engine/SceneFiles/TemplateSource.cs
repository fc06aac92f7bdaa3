namespace Driftwall.Engine;

/// <summary>
/// Where a template's file lives: shipped in the asset folder (wallpapers/ or templates/), or one
/// of the user's own wallpapers outside it. A template's models and pictures are looked up from
/// here: beside the file for the user's own, the asset folder's shared folders for shipped ones.
/// </summary>
/// <param name="Name">The template's name, which is also its file's name without ".json".</param>
/// <param name="File">The template file's full path.</param>
/// <param name="Shipped">True for a file of the asset folder, false for the user's own.</param>
public sealed record TemplateSource(string Name, string File, bool Shipped)
{
    /// <summary>The folder that holds the template's file.</summary>
    public string Folder => Path.GetDirectoryName(File)!;
}
