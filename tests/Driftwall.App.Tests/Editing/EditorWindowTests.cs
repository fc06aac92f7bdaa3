using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using Driftwall.App.Tests.Hosting;
using Xunit.Abstractions;
using Driftwall.Testing;

namespace Driftwall.App.Tests.Editing;

/// <summary>
/// The editor as a user runs it: a window on a display, a wallpaper file saved under it, and the
/// running editor asked for its state through its socket after each save.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class EditorWindowTests(ITestOutputHelper log)
{
    /// <summary>
    /// How long the test waits for the editor to answer with a save shown. Generous, for a loaded
    /// machine: the promise checked is the editor's own measure, save to first frame within
    /// <see cref="Promise"/>; this only bounds how long the test looks.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private static readonly TimeSpan Promise = TimeSpan.FromSeconds(1);


    [DisplayFact]
    public void A_save_shows_within_a_second_a_broken_one_shows_the_overlay_over_the_last_scene_and_a_fix_recovers()
    {
        using var run = new HostRun();
        var file = run.Write("Lamp.json", LampFile.Text);
        var output = new StringBuilder();
        using var editor = run.Start(output, "edit", file, "--screen", "640x360");
        try
        {
            var first = StateWhen(run, editor, output, s => Editor(s).GetProperty("loads").GetInt32() == 1);
            Assert.Equal("Lamp", first.RootElement.GetProperty("activeWallpaper").GetString());

            File.WriteAllText(file, LampFile.WithBackground("C04010FF"));
            var changed = StateWhen(run, editor, output, s => Background(s) == "C04010FF" && Editor(s).GetProperty("saveToScreenMs").ValueKind == JsonValueKind.Number);
            var latency = TimeSpan.FromMilliseconds(Editor(changed).GetProperty("saveToScreenMs").GetDouble());
            log.WriteLine($"save to first frame: {latency.TotalMilliseconds} ms");
            Assert.True(latency <= Promise, $"the save was first drawn {latency.TotalMilliseconds} ms after it was written");

            File.WriteAllText(file, LampFile.Broken);
            var broken = StateWhen(run, editor, output, s => Editor(s).GetProperty("failures").GetInt32() >= 1);
            Assert.True(Editor(broken).GetProperty("problemShown").GetBoolean());
            var problem = Editor(broken).GetProperty("problem");
            Assert.Equal(file, problem.GetProperty("file").GetString());
            Assert.Equal(LampFile.ProfileLine, problem.GetProperty("line").GetInt32());
            Assert.Equal("Lamp:CamP.gyroOffset", problem.GetProperty("where").GetString());
            Assert.Equal("wants a number", problem.GetProperty("problem").GetString());
            // The last good scene is still the one drawn.
            Assert.Equal("Lamp", broken.RootElement.GetProperty("activeWallpaper").GetString());
            Assert.Equal("C04010FF", Background(broken));
            Assert.False(editor.HasExited, "the editor exited on a broken save");

            File.WriteAllText(file, LampFile.WithBackground("20A060FF"));
            var fixedState = StateWhen(run, editor, output, s => Background(s) == "20A060FF");
            Assert.False(Editor(fixedState).GetProperty("problemShown").GetBoolean());
            // Each save was loaded once: the folder's events and the poll did not both count it.
            Assert.Equal((3, 1), (Editor(fixedState).GetProperty("loads").GetInt32(), Editor(fixedState).GetProperty("failures").GetInt32()));
        }
        finally
        {
            if (!editor.HasExited)
            {
                editor.Kill();
                editor.WaitForExit(10_000);
            }
        }
    }

    private static JsonElement Editor(JsonDocument state) => state.RootElement.GetProperty("editor");

    private static string? Background(JsonDocument state) => state.RootElement.GetProperty("background").GetProperty("from").GetString();

    /// <summary>Asks the editor for its state until <paramref name="done"/> holds; fails after <see cref="Patience"/>.</summary>
    private static JsonDocument StateWhen(HostRun run, Process editor, StringBuilder output, Func<JsonDocument, bool> done)
    {
        var until = DateTime.UtcNow + Patience;
        var path = run.PathOf("state.json");
        while (true)
        {
            Assert.False(editor.HasExited, "the editor ended: " + output);
            var (code, _, err) = run.Run("send", "--wait", "60", "--to", "editor", "driftwall", "state", path);
            Assert.True(code == 0, err);
            var state = JsonDocument.Parse(File.ReadAllText(path));
            if (done(state))
            {
                return state;
            }
            state.Dispose();
            Assert.True(DateTime.UtcNow < until, "the editor did not show the save: " + output);
            Thread.Sleep(100);
        }
    }
}
