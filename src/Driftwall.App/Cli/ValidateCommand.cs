using Driftwall.App.Hosting;
using Driftwall.Engine;

namespace Driftwall.App.Cli;

/// <summary>`driftwall validate [--assets DIR]`: loads every scene, wallpaper and material file; stops at the first error.</summary>
public static class ValidateCommand
{
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        string? folder = null;
        new ArgumentParser("validate").Option("--assets", v => folder = v).Parse(args);
        var root = AssetFolder.Locate(folder);
        if (!Directory.Exists(root))
        {
            stderr.WriteLine($"driftwall: no asset folder at {root}");
            return 1;
        }
        try
        {
            var library = Composition.AssetLibrary(root);
            var count = library.ValidateAll();
            stdout.WriteLine($"assets OK: {count} files under {root}");
            // The user's own wallpapers, checked as strictly; a name they may not have is one line each.
            var problems = new List<string>();
            var mine = UserWallpapers.Register(library, UserWallpapers.DefaultFolder(), problems.Add);
            foreach (var wallpaper in mine)
            {
                library.Template(wallpaper.Name);
            }
            problems.ForEach(stderr.WriteLine);
            if (mine.Count > 0)
            {
                stdout.WriteLine($"your wallpapers OK: {mine.Count} in {UserWallpapers.DefaultFolder()}");
            }
            return problems.Count == 0 ? 0 : 1;
        }
        catch (SceneFileException e)
        {
            stderr.WriteLine($"driftwall: {e.Message}");
            return 1;
        }
    }
}
