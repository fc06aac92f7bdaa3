using System.Text.Json;

namespace Driftwall.App.Hosting;

/// <summary>
/// Where the settings window was left: its position and size, kept in
/// <c>$XDG_CONFIG_HOME/driftwall/window.json</c> (else <c>~/.config/driftwall/window.json</c>), so
/// it opens there again. A missing or unreadable file means the first window's place.
/// </summary>
public sealed record WindowMemory(int X, int Y, int Width, int Height)
{
    /// <summary>The smallest window the desktop layout is made for.</summary>
    public const int MinWidth = 960;
    public const int MinHeight = 600;

    public static string DefaultPath()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
        {
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        return Path.Combine(config, "driftwall", "window.json");
    }

    /// <summary>The remembered place, or null when there is none that makes sense.</summary>
    public static WindowMemory? Load(string path)
    {
        try
        {
            var m = JsonSerializer.Deserialize<WindowMemory>(File.ReadAllText(path));
            return m is { Width: >= MinWidth and <= 16384, Height: >= MinHeight and <= 16384 } ? m : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Keeps the place; a file that cannot be written is logged and the window simply opens in its first place next time.</summary>
    public void Save(string path, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(this));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"window: its place could not be kept in {path}: {e.Message}");
        }
    }
}
