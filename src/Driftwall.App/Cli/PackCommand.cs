using Driftwall.App.Hosting;
using Driftwall.App.Packages;
using Driftwall.Engine;

namespace Driftwall.App.Cli;

/// <summary>
/// `driftwall pack NAME [--out FILE]`: writes one of the user's own wallpapers as NAME.driftwall,
/// a package with its file, models, pictures and thumbnails. A wallpaper in a folder of its own
/// takes the folder's files of the kinds a package holds; a loose file takes what it names beside
/// it, and its thumbnails. The wallpaper must load, and the package must be one that installs.
/// </summary>
public static class PackCommand
{
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        string? output = null;
        var name = new ArgumentParser("pack")
            .Option("--out", v => output = v)
            .Required("NAME")
            .Parse(args)[0];
        var library = Composition.AssetLibrary(AssetFolder.Locate());
        var mine = UserWallpapers.Register(library, UserWallpapers.DefaultFolder(), _ => { });
        var wallpaper = mine.FirstOrDefault(w => w.Name == name);
        if (wallpaper is null)
        {
            var why = library.SourceOf(name) is { Shipped: true } ? "it is a shipped wallpaper; pack packs your own" : $"none of yours in {UserWallpapers.DefaultFolder()} is called that";
            stderr.WriteLine($"driftwall pack: no wallpaper {name} to pack: {why}");
            return 1;
        }
        try
        {
            library.Template(name);
        }
        catch (SceneFileException e)
        {
            stderr.WriteLine($"driftwall pack: {name} does not load, so it would not install: {e.Message}");
            return 1;
        }

        var (files, leftOut) = UserWallpapers.FilesOf(wallpaper);
        foreach (var skipped in leftOut)
        {
            stdout.WriteLine($"left out: {skipped} (a package holds only .glb .gltf .bin .png .jpg .jpeg beside the wallpaper file)");
        }
        long total = 0;
        foreach (var file in files)
        {
            var length = new FileInfo(file).Length;
            total += length;
            if (length > WallpaperPackage.MostEntryBytes || total > WallpaperPackage.MostTotalBytes)
            {
                stderr.WriteLine($"driftwall pack: {file} makes the package too large to install ({WallpaperPackage.MostEntryBytes >> 20} MiB an entry, {WallpaperPackage.MostTotalBytes >> 20} MiB in all)");
                return 1;
            }
        }
        var path = Path.GetFullPath(output ?? name + WallpaperPackage.Extension);
        try
        {
            WallpaperPackage.Write(path, files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"driftwall pack: can't write {path}: {e.Message}");
            return 1;
        }
        try
        {
            // What install would refuse is not worth handing on: the package is checked as install checks it.
            WallpaperPackage.Check(path);
        }
        catch (PackageException e)
        {
            File.Delete(path);
            stderr.WriteLine($"driftwall pack: {name} would not install, so no package was written: {e.Message}");
            return 1;
        }
        stdout.WriteLine($"{name}: {path} ({files.Count} files, {new FileInfo(path).Length / 1024} KB)");
        return 0;
    }
}
