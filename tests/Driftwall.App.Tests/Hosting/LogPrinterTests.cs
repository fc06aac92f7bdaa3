/*
 * Feeds lines to a LogPrinter that writes into a string and checks what comes out. One test covers
 * repeated lines with the plain constructor, the other covers the stricter printer from
 * ForConsole, which also holds back the short values that components write.
 */
using Driftwall.App.Hosting;

namespace Driftwall.App.Tests.Hosting;

public class LogPrinterTests
{
    [Fact]
    public void A_line_repeated_every_frame_reaches_the_console_once_while_new_lines_all_do()
    {
        var console = new StringWriter();
        var printer = new LogPrinter(console);
        // Two lines take turns, so comparing each line with the one before it wouldn't be enough
        // to stop the repeats.
        for (var i = 0; i < 600; i++)
        {
            printer.Write("D1");
            printer.Write("D2");
        }
        printer.Write("Start");
        var lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(["D1", "D2", "Start"], lines);
    }

    /// <summary>
    /// Bare words and numbers are held back, and whole messages pass. Each line is written three
    /// times, so a shown one must also appear only once.
    /// </summary>
    [Theory]
    [InlineData("D1", false)]
    [InlineData("ToZero", false)]
    [InlineData("0", false)]
    [InlineData("-90", false)]
    [InlineData("NaN", false)]
    [InlineData("Start", false)]
    [InlineData("error in Root/Orb:PhysTest.OnFrame: InvalidOperationException: boom", true)]
    [InlineData("Preference store /x/prefs.db could not be opened (disk I/O error); settings are kept in memory", true)]
    [InlineData("MobileBloom on 'Main Camera' has no material", true)]
    public void The_console_shows_what_the_program_tells_its_user_not_the_components_bare_values(string line, bool shown)
    {
        var console = new StringWriter();
        var printer = LogPrinter.ForConsole(console);
        for (var i = 0; i < 3; i++)
        {
            printer.Write(line);
        }
        Assert.Equal(shown ? line + "\n" : "", console.ToString().ReplaceLineEndings("\n"));
    }
}
