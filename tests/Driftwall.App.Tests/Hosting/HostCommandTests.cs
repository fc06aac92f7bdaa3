using System.Runtime.Versioning;
using System.Text.Json;

namespace Driftwall.App.Tests.Hosting;

/// <summary>The program's desktop commands as a user types them.</summary>
[SupportedOSPlatform("linux")]
public sealed class HostCommandTests
{
    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["--monitors", "1920x1080+0+0"], "use it with --wallpaper" },
        { ["--wallpaper", "--monitors", "1920x1080"], "--monitors entry 1 '1920x1080' is not WIDTHxHEIGHT+X+Y" },
        { ["--wallpaper", "--monitors", "1920x1080+0+0,,"], "--monitors entry 2 ''" },
        { ["--wallpaper", "--monitors", "1920x1080+0+0;1280x1024+1920+0"], "--monitors entry 1" },
        { ["--wallpaper", "--monitors", "8x8+0+0"], "sizes 16 to 16384" },
        { ["--wallpaper", "--monitors", "1920x1080+0+0", "--monitor", "1"], "there is no monitor 1 in the --monitors list, which has 1 (0 to 0)" },
        { ["--wallpaper", "--monitor", "64"], "--monitor wants a whole number from 0 to 63" },
        { ["send", "--monitor", "x", "a", "b"], "--monitor wants a monitor number" },
        { ["status", "--all"], "unexpected argument '--all' for status" },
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

    [Theory]
    [InlineData("status")]
    [InlineData("status", "--json")]
    public void Status_with_no_wallpaper_running_says_so_and_exits_1(params string[] args)
    {
        using var run = new HostRun();
        var (code, stdout, stderr) = run.Run(args);
        Assert.True(code == 1, stderr);
        if (args.Length == 1)
        {
            Assert.Equal("no wallpaper is running", stdout.Trim());
        }
        else
        {
            using var json = JsonDocument.Parse(stdout);
            Assert.False(json.RootElement.GetProperty("running").GetBoolean());
            Assert.Equal(0, json.RootElement.GetProperty("monitors").GetArrayLength());
        }
    }

    [Fact]
    public void A_wallpaper_with_only_wayland_says_so_in_one_line_and_exits_1()
    {
        using var run = new HostRun();
        run.Variables["DISPLAY"] = null;
        run.Variables["WAYLAND_DISPLAY"] = "wayland-dw-test";
        var (code, stdout, stderr) = run.Run("--wallpaper");
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Contains("only Wayland is available", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        Assert.False(File.Exists(run.LockPath), "a wallpaper that cannot open a window took a monitor");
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
