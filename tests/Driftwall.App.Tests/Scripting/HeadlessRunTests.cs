/*
 * Runs the program through ProgramRunner and judges it by its exit code, its error text and the
 * JSON state it writes. A test writes a script into the runner's folder, runs the program on it,
 * then parses the file that the script's state command left there. The failing cases expect exit
 * code 2 and an error that names the script line or the option at fault. Each run is given its own
 * store path where a store matters, so saved preferences stay with the test that made them.
 */
using System.Text.Json;

namespace Driftwall.App.Tests.Scripting;

public class HeadlessRunTests
{
    [Fact]
    public void A_headless_script_runs_frames_and_writes_the_state_as_json()
    {
        using var run = new ProgramRunner();
        // The state path is relative, and the test reads it back under the runner's folder, so
        // relative paths in a script must resolve there.
        var script = run.Write("run.txt", """
            # ten frames, then the state
            frames 10
            state out/state.json
            """);
        var (code, _, err) = run.Run("--headless", "--script", script, "--dt", "0.05", "--screen", "720x1600", "--store", run.PathOf("prefs.db"));
        Assert.True(code == 0, err);

        using var doc = JsonDocument.Parse(File.ReadAllText(run.PathOf("out/state.json")));
        var root = doc.RootElement;
        Assert.Equal(10, root.GetProperty("frame").GetInt32());
        // Ten frames of 0.05 s make 0.5 s. The comparison is to four decimals because summed frame
        // times need not be exact.
        Assert.Equal(0.5, root.GetProperty("time").GetDouble(), 4);
        Assert.Equal(1, root.GetProperty("timeScale").GetDouble());
        Assert.Equal(720, root.GetProperty("screen").GetProperty("width").GetInt32());
        Assert.Equal(1600, root.GetProperty("screen").GetProperty("height").GetInt32());
        Assert.Equal(JsonValueKind.Object, root.GetProperty("store").ValueKind);
    }

    [Fact]
    public void The_state_lists_what_the_store_holds()
    {
        using var run = new ProgramRunner();
        var store = run.PathOf("prefs.db");
        // One run saves the value and a second reads it back, so it must survive on disk. It holds
        // JSON but is stored as text, hence GetString rather than an object below.
        Assert.Equal(0, run.Run("prefs", "set", "Greeting", "{\"a\":1}", "--store", store).Code);
        var script = run.Write("s.txt", "frames 1\nstate s.json\n");
        Assert.Equal(0, run.Run("--headless", "--script", script, "--store", store).Code);
        using var doc = JsonDocument.Parse(File.ReadAllText(run.PathOf("s.json")));
        Assert.Equal("{\"a\":1}", doc.RootElement.GetProperty("store").GetProperty("Greeting").GetString());
    }

    /// <summary>
    /// Pairs of script text and expected message. Lines count from 1: the misspelt command follows
    /// a good line, so it is reported as run.txt:2.
    /// </summary>
    public static TheoryData<string, string> BadScripts => new()
    {
        { "frames 2\nfrmes 3\n", "run.txt:2: unknown command 'frmes'" },
        { "frames many\n", "run.txt:1: 'many' is not a whole number" },
        { "tap 10\n", "run.txt:1: 'tap' takes 2 argument(s), got 1" },
        { "key Hyper\n", "run.txt:1: unknown key 'Hyper'" },
        { "send \"Main Camera DfJ\n", "run.txt:1: a quoted argument is not closed" },
        { "frames 1\ninvoke Nowhere Thing Do\n", "run.txt:2: no object named 'Nowhere'" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_bad_script_line_stops_the_run_with_code_2_naming_the_line(string text, string message)
    {
        using var run = new ProgramRunner();
        var script = run.Write("run.txt", text);
        // The script is passed by bare name, so it is found only if the program works in the
        // runner's folder.
        var (code, _, err) = run.Run("--headless", "--script", "run.txt", "--store", run.PathOf("p.db"));
        Assert.Equal(2, code);
        Assert.Contains(message, err, StringComparison.Ordinal);
        Assert.True(File.Exists(script));
    }

    [Theory]
    [InlineData("--screen", "12x9000")]
    [InlineData("--dt", "0")]
    [InlineData("--dt", "abc")]
    [InlineData("--act", "maybe")]
    [InlineData("--bogus", "")]
    public void Bad_options_exit_with_code_2_and_say_why(string option, string value)
    {
        using var run = new ProgramRunner();
        // An empty value means the option stands alone; passing it on would add an empty argument
        // and test something else.
        var args = value.Length == 0 ? new[] { "--headless", option } : ["--headless", option, value];
        var (code, _, err) = run.Run(args);
        Assert.Equal(2, code);
        Assert.Contains(option, err, StringComparison.Ordinal);
    }
}
