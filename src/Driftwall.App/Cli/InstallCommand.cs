/*
 * Hands one package path to PackageInstaller.Install and turns the outcome into a line and an exit
 * code: 0 with the installed name and file on stdout, or 1 with the reason on stderr.
 */
using Driftwall.App.Hosting;
using Driftwall.App.Packages;

namespace Driftwall.App.Cli;

/// <summary>`driftwall install FILE.driftwall [--replace]`: checks a wallpaper package whole, then installs it into the user's wallpaper folder.</summary>
public static class InstallCommand
{
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var replace = false;
        var package = new ArgumentParser("install")
            .Flag("--replace", () => replace = true)
            .Required("FILE" + WallpaperPackage.Extension)
            .Parse(args)[0];
        try
        {
            // Only a PackageException becomes the refusal below; anything else thrown here, like a
            // usage error from the parser above, goes on to the caller.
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
