using Driftwall.App.Hosting;
using Driftwall.App.Packages;

namespace Driftwall.App.Cli;

/// <summary>`driftwall install FILE.driftwall [--replace]`: checks a wallpaper package whole, then installs it into the user's wallpaper folder.</summary>
public static class InstallCommand
{
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        string? package = null;
        var replace = false;
        for (var i = 1; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--replace":
                    replace = true;
                    break;
                case var a when package is null && !a.StartsWith("--", StringComparison.Ordinal):
                    package = a;
                    break;
                default:
                    throw new UsageException($"install: unexpected '{args[i]}' (driftwall install FILE{WallpaperPackage.Extension} [--replace])");
            }
        }
        if (package is null)
        {
            throw new UsageException($"install: name the package (driftwall install FILE{WallpaperPackage.Extension} [--replace])");
        }
        try
        {
            var installed = PackageInstaller.Install(package, UserWallpapers.DefaultFolder(), AssetFolder.Locate(), replace);
            stdout.WriteLine($"{installed.Name} installed: {installed.File}");
            return 0;
        }
        catch (PackageException e)
        {
            stderr.WriteLine($"driftwall install: {package}: refused: {e.Message}; nothing was installed");
            return 1;
        }
    }
}
