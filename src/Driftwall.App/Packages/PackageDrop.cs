using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.App.Packages;

/// <summary>
/// Packages dropped on the settings window: each is checked and installed as <c>driftwall
/// install</c> does, and the settings scene is built again so the new wallpaper's card is in the
/// list. The toast says what happened; a refused package says why in one line, on the toast and
/// in the log. Other files dropped are passed over.
/// </summary>
public sealed class PackageDrop(string userFolder, string assetsRoot)
{
    private string? _pending;

    /// <summary>Before each frame: installs what was dropped, and tells the (possibly new) settings screen.</summary>
    public void Frame(World world, IReadOnlyList<string> dropped)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(dropped);
        if (_pending is not null && world.FindFirst<SettingsLayout>(includeInactive: true) is { } layout)
        {
            layout.Say(_pending);
            _pending = null;
        }
        if (dropped.Count == 0)
        {
            return;
        }
        var installed = new List<string>();
        string? refused = null;
        foreach (var path in dropped)
        {
            if (!path.EndsWith(WallpaperPackage.Extension, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            try
            {
                installed.Add(PackageInstaller.Install(path, userFolder, assetsRoot, replace: false).Name);
                world.Log.Write($"installed {installed[^1]} from {path}");
            }
            catch (PackageException e)
            {
                refused = $"{Path.GetFileName(path)}: {e.Message}";
                world.Log.Write($"package {path} refused: {e.Message}");
            }
        }
        if (installed.Count > 0)
        {
            _pending = refused ?? $"Installed {string.Join(", ", installed)}";
            world.LoadScene(Composition.SettingsScene);
        }
        else if (refused is not null)
        {
            world.FindFirst<SettingsLayout>(includeInactive: true)?.Say("Not installed: " + refused);
        }
    }
}
