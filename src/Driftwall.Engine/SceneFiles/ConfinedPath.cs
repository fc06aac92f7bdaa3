namespace Driftwall.Engine;

/// <summary>
/// Resolves a file name that a wallpaper file (user data) gives against the one folder it may
/// read from: an absolute path, a '..' that climbs out, or a link whose target lies outside is
/// refused, the last by comparing the real paths with every link followed.
/// </summary>
public static class ConfinedPath
{
    /// <summary>
    /// The full path of <paramref name="name"/> inside <paramref name="folder"/>, or null when no
    /// such file exists. <paramref name="shownFolder"/> is how messages name the folder.
    /// </summary>
    /// <exception cref="SceneFileException">The name leaves the folder, or is a link that leads outside it.</exception>
    public static string? Resolve(string folder, string name, string shownFolder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length is 0 or > 400 || name.Any(char.IsControl) || name.Contains('\\', StringComparison.Ordinal))
        {
            throw new SceneFileException(shownFolder, "", $"'{name}' is not a file name");
        }
        if (Path.IsPathRooted(name))
        {
            throw new SceneFileException(shownFolder, "", $"'{name}' is an absolute path; name a file inside {shownFolder}");
        }
        var baseDir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(baseDir, name));
        if (!full.StartsWith(baseDir, StringComparison.Ordinal))
        {
            throw new SceneFileException(shownFolder, "", $"'{name}' points outside {shownFolder}");
        }
        if (!File.Exists(full))
        {
            return null;
        }
        var real = RealPath(full);
        var realBase = RealPath(Path.TrimEndingDirectorySeparator(baseDir));
        if (real is null || realBase is null || !real.StartsWith(Path.TrimEndingDirectorySeparator(realBase) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new SceneFileException(shownFolder, "", $"'{name}' is a link that leads outside {shownFolder}");
        }
        return full;
    }

    /// <summary>The path with every link along it followed; null when the links go round in a circle or too deep.</summary>
    internal static string? RealPath(string path, int depth = 0)
    {
        if (depth > 40)
        {
            return null;
        }
        var root = Path.GetPathRoot(path) ?? "";
        var current = root;
        foreach (var part in path[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.LinkTarget is string target)
            {
                var resolved = RealPath(Path.GetFullPath(target, current), depth + 1);
                if (resolved is null)
                {
                    return null;
                }
                next = resolved;
            }
            current = next;
        }
        return current;
    }
}
