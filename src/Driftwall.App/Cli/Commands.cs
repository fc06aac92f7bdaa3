/*
 * Maps the first word of a command line to the code that carries it out, and turns the outcome
 * into an exit code. All is the table, built once; Find picks an entry by exact, case-sensitive
 * name, and Run takes that entry with the whole line, answers a help request itself or calls the
 * entry's delegate. The Overview text is written by hand and not built from All, so a new command
 * needs an entry in the table and its own lines there. Exit codes are 0 for help, 2 for a usage
 * error, 1 for a missing display, and otherwise whatever the command returned.
 */
using Driftwall.App.Hosting;
using Driftwall.Render;

namespace Driftwall.App.Cli;

/// <summary>
/// The program's commands (the first word of its line), each with the usage its <c>--help</c>
/// prints. <see cref="Run"/> is the one place a command's usage errors become their line on
/// standard error and exit code 2. The program's own run (no command) is read by
/// <see cref="RunOptions.Parse"/>.
/// </summary>
public static class Commands
{
    /// <summary>What <c>driftwall --help</c> prints: every command and the options of the program's own run.</summary>
    public const string Overview = """
        driftwall — animated 3D wallpapers and their settings screen

        usage:
          driftwall [options]                  open the settings window
          driftwall --wallpaper [options]      run the wallpaper itself, on every monitor
          driftwall --headless --script FILE   run a script without a window
          driftwall send OBJECT METHOD [TEXT] [--to wallpaper|settings|desktop|editor] [--monitor N] [--wait S]
                                               deliver a message to the running wallpaper
                                               (or settings window), e.g. send Root TMGR slow
          driftwall status [--json]            each monitor's running wallpaper: size, wallpaper,
                                               pid, drawing or paused, frames drawn, placement
          driftwall stop                       end the running wallpaper on every monitor
          driftwall next|previous [--monitor N]  the next or previous wallpaper of the playlist
                                               playing, else of the library in its list order
          driftwall pause|resume [--monitor N] hold the running wallpaper still, or let it go on
          driftwall set NAME [--monitor N]     show NAME and keep it as the choice
          driftwall playlist start|stop NAME [--monitor N]   play a playlist, or stop it
          driftwall playlist list|import FILE|export FILE|delete NAME [--store PATH]
                                               the stored playlists
          driftwall autostart on|off [--store PATH]   start the wallpaper with the desktop session
          driftwall prefs list|get KEY|set KEY TEXT|delete KEY [--store PATH]
          driftwall validate [--assets DIR]    check every scene, wallpaper and material file
          driftwall author FILE [--out FILE] [--assets DIR]   run a template's authoring tools, write it back
          driftwall bench [--frames N] [--screen WxH] [--headless] [--only NAME]   measure every wallpaper
          driftwall thumbnails [--assets DIR] [--size WxH] [--wide WxH] [--only NAME] [--mine]
                                               render each wallpaper's list thumbnails
          driftwall new NAME [--from TEMPLATE]   start a wallpaper of your own (in the user folder)
          driftwall pack NAME [--out FILE]     write one of your wallpapers as NAME.driftwall
          driftwall install FILE.driftwall [--replace]   check a package whole and install it
          driftwall edit FILE [--screen WxH]   show a wallpaper file, again at each save; C = free
                                               camera, T = thumbnail beside the file, R = reload
          driftwall components [--markdown]    every component and field a wallpaper file can use
          driftwall COMMAND --help             that command's usage and options

        options:
          --headless          no window and no GPU
          --script FILE       play a script (one command a line; see README)
          --dt S              fixed frame duration in seconds (default 1/60)
          --frames N          stop after N frames
          --screen WxH        screen size the wallpaper sees, e.g. 1080x2400
          --store PATH        preference store file
          --act true|false    whether the settings screen shows at start
          --gyro yes|no       whether the simulated device has a gyroscope
          --device phone|tablet|desktop   screen size and shape of the settings window
                              (default: an ordinary desktop window)
          --ui-scale S        the settings window's HiDPI scale, e.g. 2 (default: the monitor's)
          --monitor N         with --wallpaper: cover only monitor N (0 is the first);
                              for the settings window: choose monitor N's wallpaper
          --monitors WxH+X+Y[,WxH+X+Y...]   with --wallpaper: the monitor list, in place
                              of the X server's
          --fps N             cap the frame rate (default: 30 for the wallpaper, the
                              display's rate for the settings window)
          --quality auto|low|medium|high   anti-aliasing, bloom and blur sizes (default: the
                              settings window's choice, else auto: chosen from the GL
                              renderer and the frame rate)
          --pause-when covered|fullscreen-anywhere|never
                              when a full-screen window pauses the wallpaper (default covered)
          --on-battery pause|cap|ignore
                              the wallpaper on battery: pause, cap at 30 fps (default, unless
                              --fps is given) or carry on
          --screenshot FILE   with --frames N: save the last frame as PNG and exit
          --help (or -h), --version

        controls: left button = touch; pointer or arrow keys = parallax; right drag or
        I/J/K/L = tilt the device; Tab = hide/show settings; Escape/Backspace = back; F1 = help
        """;

    /// <summary>One command: its name, what <c>--help</c> prints, and what runs it (with the whole line, the name first).</summary>
    public sealed record Command(string Name, string Usage, Func<IReadOnlyList<string>, TextWriter, TextWriter, int> Run);

    /// <summary>
    /// Shared by the usages that Control builds and by the playlist usage, so the wording stays the
    /// same in them. The closing quotes stand two columns left of the text, which leaves two
    /// leading spaces in the string. The hole that takes it must therefore sit at the usage's own
    /// margin; indenting the hole as well would push the option out of line with its neighbours.
    /// </summary>
    private const string MonitorOption = """
          --monitor N   only monitor N's wallpaper (0 is the first; default: every monitor's)
        """;

    /// <summary>
    /// Goes into the playlist and autostart usages, with the same two leading spaces as
    /// MonitorOption. The string has no line break at its end, because a raw literal drops the one
    /// before its closing quotes; the line holding the hole supplies it. That is why playlist can
    /// follow it directly with its --assets line.
    /// </summary>
    private const string StoreOption = """
          --store PATH  the preference store (default $XDG_DATA_HOME/driftwall/prefs.db)
        """;

    /// <summary>
    /// Builds the table entry for a command that steers a running wallpaper. The name is what Find
    /// matches, while line is only printed, so the two have to be kept in step by hand: "set" goes
    /// with "set NAME", which prints as "usage: driftwall set NAME [--monitor N]". The full stop
    /// after what is added here, so callers pass the sentence without one. These entries share one
    /// delegate body, and the command's name at args[0] is what tells ControlCommand which of them
    /// was asked for. The error writer is not passed on.
    /// </summary>
    private static Command Control(string name, string line, string what) => new(name, $"""
        usage: driftwall {line} [--monitor N]

        {what}.
        Prints what each monitor did (exit 1 when no wallpaper is running).

        {MonitorOption}
        """, (args, stdout, _) => ControlCommand.Run(args, stdout));

    /// <summary>Every command, in the order the overview lists them.</summary>
    public static IReadOnlyList<Command> All { get; } =
    [
        new("send", """
            usage: driftwall send OBJECT METHOD [TEXT] [--to wallpaper|settings|desktop|editor] [--monitor N] [--wait S]

            Delivers a message to the running wallpaper (or settings window), e.g. driftwall send Root TMGR slow.

              --to ROLE     the program to reach: wallpaper, settings, desktop or editor
                            (default: the wallpaper when it listens, else the settings window)
              --monitor N   the wallpaper of monitor N (default 0, the first)
              --wait S      keep trying for up to S seconds (0 to 600) while nothing listens (default 0)
            """, (args, stdout, _) => HostCommands.Send(args, stdout)),
        new("status", """
            usage: driftwall status [--json]

            Each monitor's running wallpaper: size, wallpaper, pid, drawing or paused, frames drawn,
            placement (exit 1 when none is running).

              --json        the same as one JSON object
            """, (args, stdout, _) => StatusCommand.Run(args, stdout)),
        new("stop", """
            usage: driftwall stop

            Ends the running wallpaper on every monitor (exit 1 when none is running).
            """, (args, stdout, _) => StopCommand.Run(args, stdout)),
        Control("next", "next", "Shows the next wallpaper of the playlist playing, else of the library"),
        Control("previous", "previous", "Shows the previous wallpaper of the playlist playing, else of the library"),
        Control("pause", "pause", "Holds the running wallpaper still"),
        Control("resume", "resume", "Lets a paused wallpaper go on"),
        Control("set", "set NAME", "Shows the wallpaper NAME and keeps it as the choice"),
        new("playlist", $"""
            usage: driftwall playlist start|stop NAME [--monitor N]
                   driftwall playlist list [--store PATH]
                   driftwall playlist import FILE [--store PATH] [--assets DIR]
                   driftwall playlist export FILE [--store PATH]
                   driftwall playlist delete NAME [--store PATH]

            start and stop play a stored playlist on the running wallpaper, or stop it; list, import,
            export and delete read and write the stored playlists (an import file is checked whole
            before anything is stored).

            {MonitorOption}
            {StoreOption}
              --assets DIR  the asset folder whose wallpapers an import may name
            """, PlaylistCommand.Run),
        new("autostart", $"""
            usage: driftwall autostart on|off [--store PATH]

            on: start the wallpaper with the desktop session (an autostart entry); off: remove the
            entry and stop the running wallpaper.

            {StoreOption}
            """, (args, stdout, _) => HostCommands.Autostart(args, stdout)),
        new("prefs", PrefsCommand.Usage, PrefsCommand.Run),
        new("validate", """
            usage: driftwall validate [--assets DIR]

            Loads every scene, wallpaper and material file, and your own wallpapers; stops at the
            first error with one line naming the file, the line and the place in it.

              --assets DIR  the asset folder to check (default: the program's)
            """, ValidateCommand.Run),
        new("author", """
            usage: driftwall author FILE [--out FILE] [--assets DIR]

            Runs the authoring tools (scatter, replace, sort, prune...) whose command is set in the
            template FILE, and writes the template back.

              --out FILE    write the result there instead of over FILE
              --assets DIR  the asset folder the template's names refer to (default: the one FILE is in)
            """, AuthorCommand.Run),
        new("bench", """
            usage: driftwall bench [--frames N] [--screen WxH] [--headless] [--only NAME] [--rounds N] [--covered] [--process] [--loop]

            Measures every wallpaper (its render cost at each quality level too); see docs/PERFORMANCE.md.

              --frames N        frames measured per wallpaper (10 to 1000000, default 600)
              --screen WxH      the screen size (default 1080x2400)
              --headless        leave out render costs
              --only NAME       measure only the wallpaper NAME
              --json FILE       where the figures go (default bench-results.json)
              --no-children     leave out the measures that start other processes
              --covered         only the covered and paused wallpaper's costs (needs a display)
              --process         only the wallpaper process against the direct program (needs a display)
              --loop            only the windowed loop's allocation, every wallpaper (needs a display)
              --cpu-seconds S   seconds of each round of the whole-process measures (1 to 600, default 5)
              --rounds N        rounds of the whole-process measures (1 to 20, default 3)
            """, BenchCommand.Run),
        new("thumbnails", """
            usage: driftwall thumbnails [--assets DIR] [--size WxH] [--wide WxH] [--only NAME] [--mine]

            Renders each wallpaper's list thumbnails from the wallpaper itself (needs a display).

              --assets DIR  the asset folder (default: the source tree's)
              --size WxH    the phone's portrait card picture (default 270x600)
              --wide WxH    the desktop's landscape card picture (default 480 wide, the monitor's shape)
              --only NAME   only the wallpaper NAME
              --mine        only your own wallpapers
            """, ThumbnailsCommand.Run),
        new("new", """
            usage: driftwall new NAME [--from TEMPLATE]

            Starts a wallpaper of your own, NAME/NAME.json in the user folder, as a copy of the
            starter scene.

              --from TEMPLATE   copy this shipped or own wallpaper instead
            """, NewCommand.Run),
        new("pack", """
            usage: driftwall pack NAME [--out FILE]

            Writes one of your wallpapers, with its models, pictures and thumbnails, as NAME.driftwall.

              --out FILE    the package file to write (default NAME.driftwall here)
            """, PackCommand.Run),
        new("install", """
            usage: driftwall install FILE.driftwall [--replace]

            Checks a wallpaper package whole and installs it into your wallpaper folder.

              --replace     replace an installed wallpaper of the same name
            """, InstallCommand.Run),
        new("edit", """
            usage: driftwall edit FILE [--screen WxH] [--fps N] [--quality Q] [--gyro yes|no] [--ui-scale S] [--frames N] [--screenshot FILE]

            Shows the wallpaper file FILE (NAME.json) in a window, again at each save of it.
            C = free camera, T = thumbnail beside the file, R = reload.

              the options mean what they mean for the program's own run (see driftwall --help)
            """, EditCommand.Run),
        new("components", """
            usage: driftwall components [--markdown]

            Every component a wallpaper file can use, with its fields, one line a component.

              --markdown    as the Markdown reference of docs/AUTHORING.md
            """, (args, stdout, _) => ComponentsCommand.Run(args, stdout)),
    ];

    /// <summary>The command named <paramref name="name"/>, or null when it names none.</summary>
    public static Command? Find(string name) => All.FirstOrDefault(c => c.Name == name);

    /// <summary>
    /// Runs <paramref name="command"/> with the whole line <paramref name="args"/>: its usage
    /// when the line asks for help, else the command; a usage error is its one line and exit 2.
    /// </summary>
    public static int Run(Command command, IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        // The argument checks stand outside the try block, so a null from the calling code
        // surfaces as an exception and is not reported to the user as a mistake in the command
        // line.
        ArgumentNullException.ThrowIfNull(command);
        // Needed on both paths: the help text is written to it directly, and a command receives it
        // for its results.
        ArgumentNullException.ThrowIfNull(stdout);
        // Checked up front although this method writes to it only when a command fails; otherwise
        // a null would stay hidden until the first usage error and then mask that error.
        ArgumentNullException.ThrowIfNull(stderr);
        // The search starts at index 1 because index 0 holds the command's own name. Asking before
        // the command runs means that a help request has no side effects: `driftwall stop --help`
        // prints the usage and leaves the wallpaper running, and `driftwall bench --help` measures
        // nothing.
        if (ArgumentParser.AsksForHelp(args, from: 1))
        {
            // A raw string literal carries the line endings of its source file, so a checkout with
            // CRLF would print differently from one with LF; they are all made "\n" here. Trimming
            // and then adding one "\n" gives exactly one line break at the end, whether the usage
            // came with none or several: "a\r\nb" and "a\nb\n\n" both print as "a\nb\n". Write is
            // used because WriteLine would append the writer's own NewLine, which depends on the
            // platform.
            stdout.Write(command.Usage.ReplaceLineEndings("\n").TrimEnd('\n') + "\n");
            // Help that was asked for counts as success and goes to standard output, unlike a
            // usage error, which goes to standard error with a nonzero code.
            return 0;
        }
        // Only the two exception types caught below become a line and an exit code; any other
        // exception passes through to the caller. Output that a command wrote before it threw is
        // not taken back.
        try
        {
            // The delegate gets the line with the name still first, which is what readers such as
            // BenchOptions.Parse expect at args[0]. Its result is returned unchanged, so a command
            // chooses its own codes, as status does with 1 when no wallpaper is running.
            return command.Run(args, stdout, stderr);
        }
        catch (UsageException e)
        {
            // What a command refuses after its line was read (a name that is not there...) is its own too.
            stderr.WriteLine((e.Command is null ? new UsageException(e.Message, command.Name) : e).Line);
            // For example, `driftwall bench --frames 5` fails the range check in
            // BenchOptions.Parse, which throws a UsageException; the user sees one line about
            // --frames and the process can end with 2, without a stack trace.
            return 2;
        }
        catch (NoDisplayException e)
        {
            // The exception's message does not depend on the command, so the name is put in front
            // here, giving a line that begins "driftwall thumbnails: " or "driftwall bench: ".
            stderr.WriteLine($"driftwall {command.Name}: {e.Message}");
            // The line was well formed and only the surroundings could not serve it, hence 1 and
            // not 2. A script can so tell a mistyped command from a missing display, but not a
            // missing display from the 1 that status and stop give when nothing is running; the
            // line on standard error makes that difference.
            return 1;
        }
    }
}
