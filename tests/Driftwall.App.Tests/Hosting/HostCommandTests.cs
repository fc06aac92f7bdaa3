/*
 * Runs the built program as a child process through HostRun and checks the exit code and the text
 * each desktop command leaves. A test first puts whatever its case needs (a script, a folder, a
 * socket, environment variables) into its own HostRun, then calls Run and reads the returned code,
 * standard output and standard error. Tests share no state, because every HostRun has its own
 * scratch folder with data, runtime and config folders inside. Exit 2 goes with bad arguments or a
 * script that fails, 1 with a request that can't be met, and 0 with success.
 */
using System.Runtime.Versioning;
using System.Text.Json;

namespace Driftwall.App.Tests.Hosting;

/// <summary>The program's desktop commands as a user types them.</summary>
[SupportedOSPlatform("linux")]
public sealed class HostCommandTests
{
    /// <summary>
    /// Each row pairs a command line with text its error must contain. Entries of --monitors count
    /// from 1, so in "1920x1080+0+0,," entry 2 is the empty text after the first comma, and a list
    /// joined by a semicolon is one bad entry 1. Monitor numbers count from 0, so a list of one
    /// monitor has only monitor 0. The last row holds a newline that would add a second Exec line
    /// to the autostart entry if it were written there.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["--wallpaper", "--monitors", "1920x1080"], "--monitors entry 1 '1920x1080' is not WIDTHxHEIGHT+X+Y" },
        { ["--wallpaper", "--monitors", "1920x1080+0+0,,"], "--monitors entry 2 ''" },
        { ["--wallpaper", "--monitors", "1920x1080+0+0;1280x1024+1920+0"], "--monitors entry 1" },
        { ["--wallpaper", "--monitors", "8x8+0+0"], "sizes 16 to 16384" },
        { ["--wallpaper", "--monitors", "1920x1080+0+0", "--monitor", "1"], "there is no monitor 1 in the --monitors list, which has 1 (0 to 0)" },
        { ["--wallpaper", "--monitor", "64"], "--monitor wants a whole number from 0 to 63" },
        { ["send", "--monitor", "x", "a", "b"], "--monitor wants a monitor number" },
        { ["status", "--all"], "driftwall status: unknown option '--all'" },
        { ["--wallpaper", "--monitor", "left"], "--monitor" },
        { ["--fps", "0"], "--fps" },
        { ["--quality", "ultra"], "--quality must be auto, low, medium or high" },
        { ["--quality"], "--quality needs a value" },
        { ["--wallpaper", "--headless"], "headless wallpaper" },
        { ["stray"], "unexpected argument 'stray'" },
        { ["send", "Root"], "driftwall send: missing METHOD" },
        { ["send", "a", "b", "c", "d"], "driftwall send: unexpected argument 'd'" },
        { ["send", "--to", "phone", "a", "b"], "--to wants" },
        { ["send", "--wait", "-1", "a", "b"], "--wait wants" },
        { ["autostart"], "driftwall autostart: missing on|off" },
        { ["autostart", "maybe"], "driftwall autostart: wants on or off, not 'maybe'" },
        { ["--headless", "--frames", "1", "--store", ""], "--store wants the path of a store file" },
        { ["--headless", "--frames", "1", "--script", "/proc/self/mem"], "script '/proc/self/mem' can't be read" },
        { ["--headless", "--frames", "1", "--script", "/dev/zero"], "is not a regular file" },
        { ["autostart", "on", "--store", "/tmp/prefs.db\nExec=/bin/evil"], "control character (U+000A)" },
    };

    /// <summary>
    /// Bad arguments leave standard output empty, so a caller that reads it never mistakes an error
    /// for a result.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_give_one_clear_line_and_exit_2(string[] args, string mentions)
    {
        using var run = new HostRun();
        var (code, stdout, stderr) = run.Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Assert.Single fails on a second line, so a usage text or a stack trace after the message
        // breaks the test.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The prefix may name the subcommand: "driftwall: " and "driftwall send: " both match.
        Assert.Matches("^driftwall( [a-z]+)?: ", line);
        Assert.Contains(mentions, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The three targets are a folder, a named pipe and a file of the proc file system. A target
    /// that starts with a slash is used as it stands; the other two are names inside the scratch
    /// folder and are created below.
    /// </summary>
    [Theory]
    [InlineData("folder")]
    [InlineData("pipe")]
    [InlineData("/proc/self/status")]
    public void A_state_file_that_cannot_be_written_stops_the_script_with_exit_2_and_leaves_nothing(string target)
    {
        using var run = new HostRun();
        // The state command has to stay on the script's second line, because the error is expected
        // to begin with the script's path and ":2:".
        var script = run.Write("s.txt", $"frames 2\nstate {(target.StartsWith('/') ? target : run.PathOf(target))}\nframes 2\n");
        if (target == "folder")
        {
            Directory.CreateDirectory(run.PathOf(target));
        }
        else if (target == "pipe")
        {
            // A plain open of a pipe for writing blocks until somebody reads it, so a program that
            // opened its target unchecked would hang here instead of failing.
            SafeFileTests.MakeFifo(run.PathOf(target));
        }
        // Listed once the script and the target exist, so that only what the run itself adds can
        // differ. Sorting is needed because the file system returns entries in no fixed order.
        var before = System.IO.Directory.GetFileSystemEntries(run.Directory).Order(StringComparer.Ordinal).ToArray();

        var (code, _, stderr) = run.Run("--headless", "--script", script, "--store", run.PathOf("data/prefs.db"));

        Assert.True(code == 2, stderr);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"driftwall: {script}:2:", line, StringComparison.Ordinal);
        // The data folder is left out because the store path lies inside it and the run may create
        // it. A temporary file left beside the target would show up as an extra entry.
        Assert.Equal(before, System.IO.Directory.GetFileSystemEntries(run.Directory).Where(e => !e.EndsWith("/data", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Covers both ends of the wait: a short one that runs out against the dead socket, and a long
    /// one during which a listener appears at the same path.
    /// </summary>
    [Fact]
    public async Task Send_with_wait_waits_through_a_socket_left_by_a_crashed_run_until_the_restarted_one_listens()
    {
        using var run = new HostRun();
        var path = Path.Combine(run.PathOf("run"), Driftwall.App.Hosting.MessageSocket.FolderName, "settings.sock");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!, Driftwall.App.Hosting.MessageSocket.FolderMode);
        using (var dead = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified))
        {
            // Bind creates the socket file, and .NET deletes the file at the bound path when the
            // socket is disposed. Renaming it first leaves a socket file at the real path that
            // nobody listens on, as a crashed process would.
            dead.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path + ".x"));
            File.Move(path + ".x", path);
        }
        File.SetUnixFileMode(path, Driftwall.App.Hosting.MessageSocket.SocketMode);

        var gaveUp = run.Run("send", "--to", "settings", "--wait", "0.3", "Root", "TMGR", "slow");
        Assert.Equal(1, gaveUp.Code);
        // The path may appear only once in the error, however often the sender tried within its
        // wait. It is escaped because its dots would otherwise match any character.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(gaveUp.Err, System.Text.RegularExpressions.Regex.Escape(path)));

        // The restart comes while the sender waits.
        var sending = Task.Run(() => run.Run("send", "--to", "settings", "--wait", "60", "Root", "TMGR", "slow"));
        // The delay gives the sender time to start and meet the dead socket before the listener
        // exists. Without it the send might connect at the first try and the wait would go
        // untested.
        await Task.Delay(1500);
        // Listen has to take over a path where the dead socket's file still lies; a plain bind
        // there fails because the address is in use. The listener stays open until the end of the
        // test, after the send has finished.
        using var restarted = Driftwall.App.Hosting.MessageSocket.Listen(path);
        var sent = await sending;
        Assert.True(sent.Code == 0, sent.Err);
        Assert.Contains("sent Root TMGR to the settings", sent.Out, StringComparison.Ordinal);
    }

    /// <summary>
    /// The same state is asked for twice, as text and as JSON. The number of arguments decides
    /// which form is checked.
    /// </summary>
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
            // Exit 1 still comes with a complete JSON document, so a script can parse the answer
            // without looking at the exit code first: running is false and monitors is an empty
            // array.
            using var json = JsonDocument.Parse(stdout);
            Assert.False(json.RootElement.GetProperty("running").GetBoolean());
            Assert.Equal(0, json.RootElement.GetProperty("monitors").GetArrayLength());
        }
    }

    [Fact]
    public void A_wallpaper_with_only_wayland_says_so_in_one_line_and_exits_1()
    {
        using var run = new HostRun();
        // A null value removes the variable from the program's environment, so an X display of the
        // machine running the tests can't be used instead.
        run.Variables["DISPLAY"] = null;
        run.Variables["WAYLAND_DISPLAY"] = "wayland-dw-test";
        var (code, stdout, stderr) = run.Run("--wallpaper");
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Contains("only Wayland is available", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        // A lock file left by a failed start would make the monitor look taken, so the run must
        // end without one.
        Assert.False(File.Exists(run.LockPath), "a wallpaper that cannot open a window took a monitor");
    }

    /// <summary>
    /// The answer is expected on standard output, as for status, although the exit code is 1.
    /// </summary>
    [Fact]
    public void Stop_with_nothing_running_says_so_and_exits_1()
    {
        using var run = new HostRun();
        var (code, stdout, stderr) = run.Run("stop");
        Assert.True(code == 1, stderr);
        Assert.Equal("no wallpaper is running", stdout.Trim());
    }

    /// <summary>
    /// Unlike stop and status, send reports the missing program on standard error.
    /// </summary>
    [Fact]
    public void Send_with_nothing_running_says_so_and_fails()
    {
        using var run = new HostRun();
        var (code, _, stderr) = run.Run("send", "Root", "TMGR", "slow");
        Assert.Equal(1, code);
        Assert.Contains("no running driftwall is listening", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Autostart_on_starts_the_installed_build_never_the_one_in_the_source_tree_and_off_removes_it()
    {
        using var run = new HostRun();
        // The installed program is looked for under this prefix, so the test decides whether one
        // exists, whatever is installed on the machine.
        run.Variables["DRIFTWALL_PREFIX"] = run.PathOf("prefix");
        // The space in the name is deliberate: the Exec line checked below must put the store path
        // in quotes, or it would be read as two arguments.
        var store = run.PathOf("my prefs.db");
        var entry = Path.Combine(run.ConfigFolder, "autostart", "driftwall.desktop");

        // The tests run a build inside the source tree: with nothing installed, autostart refuses it.
        var refused = run.Run("autostart", "on", "--store", store);
        Assert.Equal(1, refused.Code);
        Assert.Contains("install it first (./install.sh", refused.Err, StringComparison.Ordinal);
        Assert.False(File.Exists(entry));

        var installed = run.PathOf("prefix/lib/driftwall/driftwall");
        Directory.CreateDirectory(Path.GetDirectoryName(installed)!);
        // A stub without the execute bit is enough, because autostart only has to find the file
        // and write its path into the entry.
        File.WriteAllText(installed, "#!/bin/sh\n");
        var (code, stdout, stderr) = run.Run("autostart", "on", "--store", store);
        Assert.True(code == 0, stderr);
        Assert.Contains(entry, stdout, StringComparison.Ordinal);
        // Assert.Single also makes sure that the entry has just one Exec line.
        var exec = Assert.Single(File.ReadAllLines(entry), l => l.StartsWith("Exec=", StringComparison.Ordinal));
        Assert.Equal($"Exec={installed} --wallpaper --store \"{store}\"", exec);

        Assert.Equal(0, run.Run("autostart", "off").Code);
        Assert.False(File.Exists(entry));
    }

    /// <summary>
    /// The scene asks for the wallpaper service in a headless run. The request is printed, but no
    /// process starts: there is no lock file, and the state shows running as false and pid as null.
    /// </summary>
    [Fact]
    public void A_headless_run_only_records_the_request_for_the_wallpaper()
    {
        using var run = new HostRun();
        // The two frames after the invoke let the request take effect before the state is written.
        // The relative name state.json ends up in the scratch folder, where the test reads it.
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
