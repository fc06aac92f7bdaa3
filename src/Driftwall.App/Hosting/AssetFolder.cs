/*
 * Tries candidates in a fixed order and returns the first that applies, so a path named outright
 * beats a searched one.
 */
namespace Driftwall.App.Hosting;

/// <summary>Finds the asset folder: DRIFTWALL_ASSETS, the copy beside the program, or the repository's.</summary>
public static class AssetFolder
{
    public static string Locate(string? explicitPath = null)
    {
        if (!string.IsNullOrEmpty(explicitPath))
        {
            // Made absolute against the current directory, without checking that it exists.
            return Path.GetFullPath(explicitPath);
        }
        var fromEnvironment = Environment.GetEnvironmentVariable("DRIFTWALL_ASSETS");
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside))
        {
            return beside;
        }
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            // Requiring the solution file beside it keeps an unrelated assets folder from matching
            // on the way up.
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Driftwall.sln")))
            {
                return candidate;
            }
        }
        // Nothing matched, so callers get a path that was not there when checked.
        return beside;
    }
}
