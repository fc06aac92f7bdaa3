using Driftwall.App.Hosting;

namespace Driftwall.App.Tests.Hosting;

public class LogPrinterTests
{
    [Fact]
    public void A_line_repeated_every_frame_reaches_the_console_once_while_new_lines_all_do()
    {
        var console = new StringWriter();
        var printer = new LogPrinter(console);
        for (var i = 0; i < 600; i++)
        {
            printer.Write("D1");
            printer.Write("D2");
        }
        printer.Write("Start");
        var lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(["D1", "D2", "Start"], lines);
    }
}
