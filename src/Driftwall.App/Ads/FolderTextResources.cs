/*
 * Reads a named text from disk afresh on each call, keeping no copy.
 */
using Driftwall.Monetisation;

namespace Driftwall.App.Ads;

/// <summary>Text resources shipped as <c>resources/NAME.json</c> in the asset folder.</summary>
public sealed class FolderTextResources(string assetRoot) : ITextResources
{
    public string? Read(string name)
    {
        // Checked before the name enters a path; a refused name gives null, as a missing file
        // does.
        if (!Engine.AssetLibrary.IsSafeName(name))
        {
            return null;
        }
        var path = Path.Combine(assetRoot, "resources", name + ".json");
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }
}
