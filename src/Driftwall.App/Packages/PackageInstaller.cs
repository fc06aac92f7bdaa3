using System.Runtime.InteropServices;
using Driftwall.App.Hosting;
using Driftwall.Engine;

namespace Driftwall.App.Packages;

/// <summary>
/// Installs a wallpaper package into the user's wallpaper folder as NAME/. The whole package is
/// checked before anything is written; it is then unpacked into a hidden folder beside the
/// others, its wallpaper loaded from there, and only then renamed into place (with replace, the
/// old folder and the new one swap in one step). A refusal leaves the folder as it was.
/// </summary>
public static class PackageInstaller
{
    /// <summary>Installs the package; returns the wallpaper's name and file. Throws <see cref="PackageException"/> when refused.</summary>
    public static UserWallpaper Install(string packagePath, string userFolder, string assetsRoot, bool replace)
    {
        var content = WallpaperPackage.Check(packagePath);
        var name = content.WallpaperName;
        var library = Composition.AssetLibrary(assetsRoot);
        if (library.SourceOf(name) is { Shipped: true })
        {
            throw new PackageException($"its wallpaper is called {name}, the name of a shipped wallpaper");
        }
        var target = Path.Combine(userFolder, name);
        if (File.Exists(target + ".json"))
        {
            throw new PackageException($"{target}.json is already there; move it away first");
        }
        var taken = Path.Exists(target);
        if (taken && !replace)
        {
            throw new PackageException($"a wallpaper called {name} is already installed ({target}); install with --replace to replace it");
        }
        if (taken && (File.Exists(target) || new DirectoryInfo(target).LinkTarget is not null))
        {
            throw new PackageException($"{target} is not a wallpaper folder; move it away first");
        }

        Directory.CreateDirectory(userFolder);
        var temp = Path.Combine(userFolder, $".{name}.install-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(temp);
            using (var zip = WallpaperPackage.Open(packagePath))
            {
                var again = WallpaperPackage.CheckEntries(zip, (entry, bytes) =>
                {
                    using var file = new FileStream(Path.Combine(temp, entry), FileMode.CreateNew, FileAccess.Write);
                    file.Write(bytes.Span);
                });
                if (again.WallpaperName != name)
                {
                    throw new PackageException("changed while it was being installed");
                }
            }
            var file = Path.Combine(temp, name + ".json");
            var check = Composition.AssetLibrary(assetsRoot);
            check.AddUserTemplate(name, file);
            try
            {
                if (check.Template(name) is null)
                {
                    throw new PackageException($"entry '{name}.json' holds no wallpaper");
                }
            }
            catch (SceneFileException e)
            {
                throw new PackageException($"entry '{name}.json' does not load: {(e.Where.Length > 0 ? e.Where + ": " : "")}{e.Problem}");
            }
            if (!taken)
            {
                Directory.Move(temp, target);
            }
            else if (!Exchange(temp, target))
            {
                // Without an atomic swap: the old folder steps aside, the new one moves in, and the old comes back if that fails.
                var old = temp + ".old";
                Directory.Move(target, old);
                try
                {
                    Directory.Move(temp, target);
                }
                catch
                {
                    Directory.Move(old, target);
                    throw;
                }
                Directory.Delete(old, recursive: true);
            }
            return new UserWallpaper(name, Path.Combine(target, name + ".json"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackageException($"can't be written into {userFolder}: {e.Message}");
        }
        finally
        {
            if (Directory.Exists(temp))
            {
                Directory.Delete(temp, recursive: true);
            }
        }
    }

    private const int AtCurrentFolder = -100;
    private const uint RenameExchange = 2;

    [DllImport("libc", EntryPoint = "renameat2", SetLastError = true)]
    private static extern int RenameAt2(int oldFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string oldPath, int newFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath, uint flags);

    /// <summary>Swaps two folders in one step where the system can (Linux); false where it can't, and nothing moved.</summary>
    private static bool Exchange(string a, string b)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            return RenameAt2(AtCurrentFolder, a, AtCurrentFolder, b, RenameExchange) == 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }
}
