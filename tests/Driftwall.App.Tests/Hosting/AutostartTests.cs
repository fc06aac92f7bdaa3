/*
 * Checks the desktop entry that Autostart writes, from the quoting of single arguments to the
 * file's place on disk. Environment variables come through a lookup function, so Enable, Disable
 * and EntryPath work in a temporary folder here and leave the user's real autostart folder alone.
 * Enable returns the path it wrote, and Disable tells whether there was an entry to remove.
 */
using Driftwall.App.Hosting;

namespace Driftwall.App.Tests.Hosting;

/// <summary>The XDG autostart entry: where it goes, what it runs, and how odd paths are written.</summary>
public sealed class AutostartTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. The folder appears when Enable writes into it, which is why
    /// Dispose first asks whether it exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "driftwall-autostart-" + Guid.NewGuid().ToString("N"));

    private string? Env(string name) => name switch
    {
        "XDG_CONFIG_HOME" => Path.Combine(_dir, "config"),
        "HOME" => _dir,
        _ => null,
    };

    [Fact]
    public void The_entry_starts_the_wallpaper_process_with_the_desktop_session()
    {
        var text = Autostart.Entry(["/opt/driftwall/driftwall", "--wallpaper"]);
        Assert.Equal(
            "[Desktop Entry]\nType=Application\nName=Driftwall wallpaper\nComment=Animated 3D wallpaper behind the desktop\n"
            + "Exec=/opt/driftwall/driftwall --wallpaper\nTerminal=false\nNoDisplay=true\nX-GNOME-Autostart-enabled=true\n",
            text);
    }

    /// <summary>
    /// Two layers of escaping meet here. Inside quotes the Exec rules put a backslash before a
    /// quote, a dollar or a backslash, and the file's string rules then double each backslash. One
    /// backslash in the path therefore becomes two and then four. A percent sign is doubled because
    /// it starts a field code, and that alone needs no quotes, while an empty argument needs them
    /// to remain an argument.
    /// </summary>
    [Theory]
    [InlineData("/usr/bin/dotnet", "/usr/bin/dotnet")]
    [InlineData("/home/a b/driftwall.dll", "\"/home/a b/driftwall.dll\"")]
    [InlineData("/data/100%/x", "/data/100%%/x")]
    [InlineData("/tmp/say \"hi\"", "\"/tmp/say \\\\\"hi\\\\\"\"")]
    [InlineData("/tmp/$HOME", "\"/tmp/\\\\$HOME\"")]
    [InlineData("C:\\x y", "\"C:\\\\\\\\x y\"")]
    [InlineData("", "\"\"")]
    public void Arguments_are_quoted_as_the_exec_key_wants(string argument, string written)
    {
        Assert.Equal(written, Autostart.Quote(argument));
    }

    [Fact]
    public void On_writes_the_entry_under_the_config_folder_and_off_removes_it()
    {
        var path = Autostart.Enable(["/bin/driftwall", "--wallpaper", "--store", "/home/a b/prefs.db"], Env);

        Assert.Equal(Path.Combine(_dir, "config", "autostart", "driftwall.desktop"), path);
        Assert.Contains("Exec=/bin/driftwall --wallpaper --store \"/home/a b/prefs.db\"\n", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.True(Autostart.Disable(Env));
        Assert.False(File.Exists(path));
        Assert.False(Autostart.Disable(Env));
    }

    /// <summary>
    /// A line break would end the Exec line and turn the rest into keys or groups of its own, so
    /// Enable throws before any file is written. The message is held to one line as well.
    /// </summary>
    [Theory]
    [InlineData("/tmp/prefs.db\nExec=/bin/evil")]
    [InlineData("/tmp/prefs.db\r[Desktop Action x]")]
    [InlineData("/tmp/a\tb")]
    [InlineData("/tmp/a\u0000b")]
    public void Text_that_no_escaping_makes_safe_is_refused_and_no_entry_is_written(string store)
    {
        var e = Assert.Throws<ArgumentException>(() => Autostart.Enable(["/bin/driftwall", "--wallpaper", "--store", store], Env));
        Assert.DoesNotContain('\n', e.Message);
        Assert.False(File.Exists(Autostart.EntryPath(Env)));
    }

    /// <summary>
    /// A relative XDG_CONFIG_HOME is treated like an unset one: both fall back to .config under
    /// HOME.
    /// </summary>
    [Theory]
    [InlineData(null, "/home/u/.config/autostart/driftwall.desktop")]
    [InlineData("relative", "/home/u/.config/autostart/driftwall.desktop")]
    [InlineData("/cfg", "/cfg/autostart/driftwall.desktop")]
    public void The_entry_path_follows_xdg_config_home(string? config, string expected)
    {
        Assert.Equal(expected, Autostart.EntryPath(name => name switch
        {
            "XDG_CONFIG_HOME" => config,
            "HOME" => "/home/u",
            _ => null,
        }));
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }
}
