namespace Driftwall.Engine;

/// <summary>Where the preference store lives when no <c>--store PATH</c> is given.</summary>
public static class PreferenceStorePaths
{
    public const string FolderName = "driftwall";
    public const string FileName = "prefs.db";

    /// <summary>
    /// <c>$XDG_DATA_HOME/driftwall/prefs.db</c> when that variable holds an absolute path; else
    /// <c>~/.local/share/driftwall/prefs.db</c> on Linux and the other free desktops, and the
    /// local application-data folder on Windows and macOS.
    /// </summary>
    public static string DefaultPath() =>
        DefaultPath(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows() || OperatingSystem.IsMacOS());

    internal static string DefaultPath(Func<string, string?> environment, bool platformHasOwnDataFolder)
    {
        ArgumentNullException.ThrowIfNull(environment);

        // The XDG rules say a relative value is to be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, FolderName, FileName);

        var home = environment("HOME");
        if (!platformHasOwnDataFolder && !string.IsNullOrEmpty(home))
            return Path.Combine(home, ".local", "share", FolderName, FileName);

        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local))
            local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(local, FolderName, FileName);
    }
}
