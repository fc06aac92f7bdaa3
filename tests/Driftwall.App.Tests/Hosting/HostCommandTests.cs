using System.Runtime.Versioning;
using System.Text.Json;

namespace Driftwall.App.Tests.Hosting;

/// <summary>The program's desktop commands as a user types them.</summary>
[SupportedOSPlatform("linux")]
public sealed class HostCommandTests
{
    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["--monitor", "1"], "--monitor" },
        { ["--wallpaper", "--monitor", "left"], "--monitor" },
        { ["--fps", "0"], "--fps" },
        { ["--quality", "ultra"], "--quality must be auto, low, medium or high" },
        { ["--quality"], "--quality needs a value" },
        { ["--wallpaper", "--headless"], "headless wallpaper" },
        { ["stray"], "unexpected argument 'stray'" },
        { ["send", "Root"], "send wants OBJECT METHOD" },
        { ["send", "a", "b", "c", "d"], "send wants OBJECT METHOD" },
        { ["send", "--to", "phone", "a", "b"], "--to wants" },
        { ["send", "--wait", "-1", "a", "b"], "--wait wants" },
        { ["autostart"], "autostart wants on or off" },
        { ["autostart", "maybe"], "autostart wants on or off" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_give_one_clear_line_and_exit_2(string[] args, string mentions)
    {
        using var run = new HostRun();
        var (code, stdout, stderr) = run.Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("driftwall: ", line, StringComparison.Ordinal);
        Assert.Contains(mentions, line, StringComparison.Ordinal);
    }

    [Fact]
    public void Send_with_nothing_running_says_so_and_fails()
    {
        using var run = new HostRun();
        var (code, _, stderr) = run.Run("send", "Root", "TMGR", "slow");
        Assert.Equal(1, code);
        Assert.Contains("no running driftwall is listening", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Autostart_on_writes_an_entry_that_runs_the_wallpaper_and_off_removes_it()
    {
        using var run = new HostRun();
        var store = run.PathOf("my prefs.db");
        var (code, stdout, stderr) = run.Run("autostart", "on", "--store", store);
        Assert.True(code == 0, stderr);
        var entry = Path.Combine(run.ConfigFolder, "autostart", "driftwall.desktop");
        Assert.Contains(entry, stdout, StringComparison.Ordinal);
        var exec = Assert.Single(File.ReadAllLines(entry), l => l.StartsWith("Exec=", StringComparison.Ordinal));
        Assert.Contains("driftwall.dll --wallpaper --store \"" + store + "\"", exec, StringComparison.Ordinal);

        Assert.Equal(0, run.Run("autostart", "off").Code);
        Assert.False(File.Exists(entry));
    }

    [Fact]
    public void A_headless_run_only_records_the_request_for_the_wallpaper()
    {
        using var run = new HostRun();
        var script = run.Write("set.txt", """
            frames 10
            invoke Root Main StartWallpaperService
            frames 2
            state state.json
            """);
        var (code, stdout, stderr) = run.Run("--headless", "--script", script, "--store", run.PathOf("prefs.db"));
        Assert.True(code == 0, stderr);
        Assert.Contains("host: StartService (headless: no wallpaper process started)", stdout, StringComparison.Ordinal);
        Assert.False(File.Exists(run.LockPath));
        using var doc = JsonDocument.Parse(File.ReadAllText(run.PathOf("state.json")));
        var section = doc.RootElement.GetProperty("wallpaperProcess");
        Assert.False(section.GetProperty("running").GetBoolean());
        Assert.Equal(JsonValueKind.Null, section.GetProperty("pid").ValueKind);
    }

    [Fact]
    public void Help_lists_the_desktop_commands_and_the_fps_and_quality_defaults()
    {
        using var run = new HostRun();
        var (code, stdout, _) = run.Run("--help");
        Assert.Equal(0, code);
        foreach (var text in new[] { "--wallpaper", "--monitor N", "driftwall send OBJECT METHOD", "driftwall autostart on|off", "default: 30 for the wallpaper", "--quality auto|low|medium|high", "F1 = help" })
        {
            Assert.Contains(text.TrimEnd('\n'), stdout, StringComparison.Ordinal);
        }
    }
}
