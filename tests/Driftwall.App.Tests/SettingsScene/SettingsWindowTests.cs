/*
 * Drives the real settings window as a child process inside a scratch folder. Start writes a
 * script to run.txt and launches the program with its runtime, config and store paths all under
 * that folder; the script makes the program write JSON state files, which Finish reads once the
 * process has ended. The click test also needs a live pointer, so it starts a screen of its own
 * and sends input through Xdotool while the script is still running frames. Each test deletes its
 * folder in a finally block.
 */
using System.Diagnostics;
using System.Text.Json;
using Driftwall.Testing;

namespace Driftwall.App.Tests.SettingsScene;

/// <summary>The settings window itself, opened as a user opens it, on the test's display.</summary>
public class SettingsWindowTests
{
    /// <summary>
    /// Serves calls with no extra arguments, or with them already in an array. A loose string after
    /// the script binds to display in the longer overload, so loose arguments need a display, or
    /// null, in front of them.
    /// </summary>
    private static Process Start(string dir, string script, params string[] args) => Start(dir, script, null, args);

    /// <summary>
    /// A null display means the one the test process inherits. The store file lives in dir, so two
    /// runs with the same dir share it.
    /// </summary>
    private static Process Start(string dir, string script, string? display, params string[] args)
    {
        File.WriteAllText(Path.Combine(dir, "run.txt"), script);
        var program = new ProgramProcess(dir)
        {
            Display = display ?? ProgramProcess.InheritDisplay,
            RuntimeFolder = Directory.CreateDirectory(Path.Combine(dir, "run")).FullName,
            ConfigFolder = Path.Combine(dir, "config"),
        };
        return program.Start([.. args, "--dt", "0.016666668", "--script", "run.txt", "--store", Path.Combine(dir, "store.db")]);
    }

    private static JsonElement Finish(Process p, string dir)
    {
        // Both pipes are drained from the start: a child that fills a redirected pipe nobody reads
        // would block, and the wait below would run out.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "the window did not finish within three minutes");
        Assert.True(p.ExitCode == 0, err.Result);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "state.json")));
        // The clone outlives doc, whose memory is released when this method returns.
        return doc.RootElement.Clone();
    }

    private static string Scratch()
    {
        var dir = Path.Combine(Path.GetTempPath(), "driftwall-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [DisplayFact]
    public void The_first_window_is_1280_by_800_and_the_next_opens_where_the_last_was_left()
    {
        var dir = Scratch();
        try
        {
            var first = Finish(Start(dir, "frames 10\nstate state.json\n"), dir).GetProperty("screen");
            Assert.Equal((1280, 800), (first.GetProperty("width").GetInt32(), first.GetProperty("height").GetInt32()));

            Directory.CreateDirectory(Path.Combine(dir, "config", "driftwall"));
            // Written by hand where the program looks for its last window, so the second run must
            // take 1000 by 640 from the file and not the 1280 by 800 default. The position is not
            // checked.
            File.WriteAllText(Path.Combine(dir, "config", "driftwall", "window.json"), """{"X":40,"Y":30,"Width":1000,"Height":640}""");
            var second = Finish(Start(dir, "frames 10\nstate state.json\n"), dir).GetProperty("screen");
            Assert.Equal((1000, 640), (second.GetProperty("width").GetInt32(), second.GetProperty("height").GetInt32()));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [DisplayFact]
    public void A_click_whose_press_and_release_reach_the_window_together_opens_the_card()
    {
        var dir = Scratch();
        // A display of its own: the synthetic click moves the one pointer, which no other test's window may share.
        using var server = Driftwall.App.Tests.Hosting.OwnScreen.Start(1920, 1080);
        var display = server.Name;
        try
        {
            // The run says when the list shows (ready.json), then keeps going long enough for the click to land.
            using var p = Start(dir, "frames 3\nsend Root Buttons true\nframes 10\nstate ready.json\nframes 400\nstate state.json\n", display, "--device", "desktop", "--screen", "1280x800");
            // --sync makes xdotool wait until a matching window exists, and the anchored pattern
            // keeps out longer titles. The output has one id per line; the first is used.
            var id = Xdotool(display, "search", "--sync", "--onlyvisible", "--name", "^Driftwall$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            var ready = Path.Combine(dir, "ready.json");
            // Polls every 100 ms for at most two minutes, and gives up early if the program exits,
            // so a crash at startup fails quickly.
            for (var waited = 0; !File.Exists(ready) && waited < 120_000 && !p.HasExited; waited += 100)
            {
                Thread.Sleep(100);
            }
            Assert.True(File.Exists(ready), "the settings window never showed its list");
            // One synthetic click: press and release arrive between two frames.
            Xdotool(display, "mousemove", "--window", id, "150", "230", "click", "1");
            // Waits for the script's last command, so this state is from after the click.
            var state = Finish(p, dir);

            Assert.True(state.GetProperty("panels").GetProperty("preView").GetBoolean(), "the click did not open the card's preview");
            Assert.Equal("Aurora", state.GetProperty("activeWallpaper").GetString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Runs one xdotool command against the given display and returns its output; a non-zero exit
    /// fails the test with the tool's own error text.
    /// </summary>
    private static string Xdotool(string display, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = display;
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "xdotool " + string.Join(" ", args) + " did not finish");
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(" ", args) + ": " + p.StandardError.ReadToEnd());
        return output;
    }
}
