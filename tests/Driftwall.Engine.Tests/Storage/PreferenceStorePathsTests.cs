/*
 * Checks which file PreferenceStorePaths.DefaultPath picks from the environment. The lookup is
 * passed in as a function, so the tests never change the real process environment.
 */
namespace Driftwall.Engine.Tests.Storage;

public class PreferenceStorePathsTests
{
    /// <summary>
    /// An absolute XDG_DATA_HOME wins even where the platform has its own data folder; a null,
    /// empty or relative one falls back to .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/u", false, "/data/xdg/driftwall/prefs.db")]
    [InlineData("/data/xdg", "/home/u", true, "/data/xdg/driftwall/prefs.db")]
    [InlineData(null, "/home/u", false, "/home/u/.local/share/driftwall/prefs.db")]
    [InlineData("", "/home/u", false, "/home/u/.local/share/driftwall/prefs.db")]
    [InlineData("relative/xdg", "/home/u", false, "/home/u/.local/share/driftwall/prefs.db")]
    public void The_default_store_lives_in_the_users_data_folder(string? xdg, string home, bool ownDataFolder, string expected)
    {
        if (OperatingSystem.IsWindows())
            return; // the table is written in Unix paths
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, PreferenceStorePaths.DefaultPath(name => environment.GetValueOrDefault(name), ownDataFolder));
    }

    [Fact]
    public void Without_xdg_a_platform_with_its_own_data_folder_uses_it()
    {
        var path = PreferenceStorePaths.DefaultPath(name => name == "HOME" ? "/home/u" : null, platformHasOwnDataFolder: true);
        // DoNotVerify returns the path even when the folder does not exist; the default option
        // would give an empty string then.
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        Assert.Equal(Path.Combine(local, "driftwall", "prefs.db"), path);
    }
}
