/*
 * Checks how AdSettings gets its values: from a JSON file, from the default path and from
 * command-line flags. The file tests write ads.json into a temporary directory, call Load with a
 * log callback and compare the result with a new AdSettings. A bad file has to cost one log line
 * and fall back to defaults, whereas a bad flag has to throw UsageException. The flag tests call
 * TryParseFlag with an index that it may move.
 */
using Driftwall.App.Ads;
using Driftwall.App.Cli;

namespace Driftwall.App.Tests.Ads;

public sealed class AdSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each has its own directory, which
    /// Dispose deletes with its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("driftwall-ads-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string text)
    {
        var path = Path.Combine(_dir, "ads.json");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_without_a_word()
    {
        var log = new List<string>();

        var s = AdSettings.Load(Path.Combine(_dir, "none.json"), log.Add);

        Assert.Empty(log);
        Assert.Equal("127.0.0.1", s.ProbeHost);
        Assert.False(s.NoFill);
    }

    [Fact]
    public void A_file_sets_the_members_it_names_and_keeps_the_rest()
    {
        // The comment line and the trailing comma are deliberate: the loader has to accept both.
        var path = Write("""
            // ads for a demo machine
            { "gameId": "demo", "testMode": false, "fillDelay": 0.5, "noFill": true, }
            """);

        var s = AdSettings.Load(path, _ => Assert.Fail("no log expected"));

        Assert.Equal(("demo", false, 0.5f, true), (s.GameId, s.TestMode, s.FillDelay, s.NoFill));
        // Compared with a new instance instead of a number, so the test survives a change of the
        // default.
        Assert.Equal(new AdSettings().VideoLength, s.VideoLength);
    }

    /// <summary>
    /// The cases are a negative number, a wrong type, an empty host, an unknown member, a root that
    /// is not an object, and JSON cut off midway. The default FillDelay is expected even in the
    /// fourth, where a valid fillDelay comes before the unknown member.
    /// </summary>
    [Theory]
    [InlineData("{ \"fillDelay\": -1 }", "'fillDelay'")]
    [InlineData("{ \"videoLength\": \"long\" }", "'videoLength'")]
    [InlineData("{ \"probeHost\": \"\" }", "'probeHost'")]
    [InlineData("{ \"fillDelay\": 1, \"colour\": 2 }", "'colour'")]
    [InlineData("[1, 2]", "one JSON object")]
    [InlineData("{ \"gameId\": ", "ads.json")]
    public void A_bad_file_gives_one_log_line_naming_it_and_the_defaults(string text, string named)
    {
        var path = Write(text);
        var log = new List<string>();

        var s = AdSettings.Load(path, log.Add);

        var line = Assert.Single(log);
        Assert.Contains(path, line, StringComparison.Ordinal);
        Assert.Contains(named, line, StringComparison.Ordinal);
        Assert.Equal(new AdSettings().FillDelay, s.FillDelay);
    }

    /// <summary>
    /// The first string selects a branch of the switch in the test below. A label without its own
    /// case falls to the default branch, which writes the invalid UTF-8 bytes.
    /// </summary>
    public static TheoryData<string, string> OddFiles => new()
    {
        { "link to /dev/zero", "not a regular file" },
        { "named pipe", "not a regular file" },
        { "folder", "not a regular file" },
        { "too large", "larger than" },
        { "lone surrogate", "'gameId'" },
        { "bytes that are not UTF-8", "ads.json" },
    };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public async Task An_odd_file_in_its_place_gives_one_log_line_and_the_defaults_at_once(string kind, string named)
    {
        var path = Path.Combine(_dir, "ads.json");
        switch (kind)
        {
            // Reading /dev/zero never reaches an end, so a loader that read the whole file first
            // would not return.
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "named pipe":
                // Waiting for mkfifo to exit makes sure that the pipe exists before Load opens the
                // path.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path))
                {
                    await mkfifo.WaitForExitAsync();
                }
                break;
            case "folder": Directory.CreateDirectory(path); break;
            // The text around the x characters adds 14 bytes to the limit. The JSON is otherwise
            // valid, so size is the only reason to refuse it.
            case "too large": File.WriteAllText(path, "{\"gameId\": \"" + new string('x', AdSettings.MaxFileBytes) + "\"}"); break;
            // The file holds a plain ASCII escape for a high surrogate with no low one after it,
            // so the bytes are valid but the string is not.
            case "lone surrogate": File.WriteAllText(path, "{\"gameId\": \"a\\ud800b\"}"); break;
            // 0xC3 opens a two-byte UTF-8 sequence, and 0x28 cannot continue one.
            default: File.WriteAllBytes(path, [(byte)'{', 0xC3, 0x28, (byte)'}']); break;
        }
        var log = new List<string>();

        // A pipe nobody writes to must not hold start-up: the read happens on a task the test can give up on.
        var load = Task.Run(() => AdSettings.Load(path, log.Add));
        // If Load hangs, the delay finishes first and the assertion fails after 10 s. Awaiting
        // load afterwards passes on any exception it threw.
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))));
        var settings = await load;

        var line = Assert.Single(log);
        Assert.Contains(path, line, StringComparison.Ordinal);
        Assert.Contains(named, line, StringComparison.Ordinal);
        Assert.Equal(new AdSettings().GameId, settings.GameId);
    }

    [Theory]
    [InlineData("/cfg", "/home/u", "/cfg/driftwall/ads.json")]
    [InlineData("", "/home/u", "/home/u/.config/driftwall/ads.json")]
    [InlineData(null, "/home/u", "/home/u/.config/driftwall/ads.json")]
    public void The_file_lives_in_the_users_config_directory(string? xdg, string home, string expected)
    {
        // The variables come from a lookup function, so the process environment is not touched. An
        // empty XDG_CONFIG_HOME counts as unset and falls back to .config under HOME.
        var path = AdSettings.DefaultPath(name => name switch { "XDG_CONFIG_HOME" => xdg, "HOME" => home, _ => null });

        Assert.Equal(expected, path);
    }

    [Fact]
    public void Flags_override_single_values_and_leave_other_arguments_to_the_caller()
    {
        string[] args = ["--ad-fill-delay", "1.5", "--headless", "--ad-length", "4", "--ad-skip-delay", "0", "--ad-no-fill", "--probe-host", "192.0.2.1"];
        var s = new AdSettings();
        var others = new List<string>();

        for (var i = 0; i < args.Length; i++)
        {
            // A flag with a value has to leave i on that value. From index 0 the call takes 1.5
            // and leaves i at 1, then the loop moves to --headless at 2, which is refused and
            // collected. If i stayed at 0, 1.5 would land in others.
            if (!AdSettings.TryParseFlag(args, ref i, s))
            {
                others.Add(args[i]);
            }
        }

        Assert.Equal(["--headless"], others);
        Assert.Equal((1.5f, 4f, 0f, true, "192.0.2.1"), (s.FillDelay, s.VideoLength, s.SkipDelay, s.NoFill, s.ProbeHost));
    }

    [Theory]
    [InlineData("--ad-fill-delay", "-2")]
    [InlineData("--ad-length", "NaN")]
    [InlineData("--ad-skip-delay", "soon")]
    [InlineData("--probe-host", " ")]
    public void A_bad_flag_value_is_a_usage_error_naming_the_flag(string flag, string value)
    {
        string[] args = [flag, value];
        var i = 0;

        var e = Assert.Throws<UsageException>(() => AdSettings.TryParseFlag(args, ref i, new AdSettings()));

        // Only the last word of the flag is looked for, so --ad-fill-delay needs "delay" in the
        // message and --probe-host needs "host".
        Assert.Contains(flag.TrimStart('-').Split('-')[^1], e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_flag_without_its_value_is_a_usage_error()
    {
        // The flag is the last argument, so looking for its value must end in a usage error and
        // not in an index error.
        string[] args = ["--ad-length"];
        var i = 0;

        Assert.Throws<UsageException>(() => AdSettings.TryParseFlag(args, ref i, new AdSettings()));
    }
}
