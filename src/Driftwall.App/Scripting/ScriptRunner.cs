/*
 * Works through script commands in order, each finishing before the next starts. Commands either
 * run frames, act on the world at once, or queue input in the shared ScriptedInput and then run
 * frames until that queue is empty. That last step relies on the frames polling the same
 * ScriptedInput object, since polling is what empties the queue. A false result from any helper
 * travels straight up through Run and ends the script, while a mistake in the script becomes a
 * UsageException that starts with the command's place in the file.
 */
using System.Numerics;
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.Engine;

namespace Driftwall.App.Scripting;

/// <summary>Plays a parsed script against a world, one command after another, between frames.</summary>
public sealed class ScriptRunner(World world, IRunSurface surface, ScriptedInput input, float frameSeconds, string file, TextWriter log)
{
    /// <summary>
    /// Set after the first failed screenshot, so a script with many of them logs one line for the
    /// whole run.
    /// </summary>
    private bool _warnedScreenshot;

    /// <summary>Finds where on the screen (window pixels, origin top left) an object can be clicked; set by the UI.</summary>
    public Func<SceneObject, Vector2?>? ClickPoint { get; set; }

    /// <summary>Runs every command; returns false when the script ended the run early (quit or window closed).</summary>
    public bool Run(IReadOnlyList<ScriptCommand> commands)
    {
        foreach (var c in commands)
        {
            var where = c.Where(file);
            switch (c.Name)
            {
                case "frames":
                    if (!Frames(ScriptParser.Int(c.Args[0], where, 0, int.MaxValue)))
                    {
                        return false;
                    }
                    break;
                case "seconds":
                    var seconds = ScriptParser.Number(c.Args[0], where, 0, 1e7f);
                    // Rounds up to whole frames, so 0.51 s at 1/60 s per frame (30.6) runs 31. The
                    // small subtraction absorbs float error: 0.5 s may divide to just above 30,
                    // and a plain ceiling would then run 31 frames instead of 30. Zero seconds
                    // gives zero frames.
                    if (!Frames((int)float.Ceiling(seconds / frameSeconds - 1e-4f)))
                    {
                        return false;
                    }
                    break;
                case "send":
                    world.Send(c.Args[0], c.Args[1], c.Args.Count > 2 ? c.Args[2] : "");
                    break;
                case "invoke":
                    Invoke(c, where);
                    break;
                case "tap":
                    input.Tap(ScriptParser.Number(c.Args[0], where, -1e6f, 1e6f), ScriptParser.Number(c.Args[1], where, -1e6f, 1e6f));
                    // The tap has only been queued so far. Draining plays its press and release,
                    // two frames, before the next command can look at the result.
                    if (!Drain())
                    {
                        return false;
                    }
                    break;
                case "drag":
                    input.Drag(
                        ScriptParser.Number(c.Args[0], where, -1e6f, 1e6f), ScriptParser.Number(c.Args[1], where, -1e6f, 1e6f),
                        ScriptParser.Number(c.Args[2], where, -1e6f, 1e6f), ScriptParser.Number(c.Args[3], where, -1e6f, 1e6f),
                        ScriptParser.Int(c.Args[4], where, 1, 100_000));
                    // A drag queues its move frames plus one press and one release, so a count of
                    // 5 takes 7 frames to drain.
                    if (!Drain())
                    {
                        return false;
                    }
                    break;
                case "key":
                    input.Key(Enum.Parse<Key>(c.Args[0], ignoreCase: true));
                    if (!Drain())
                    {
                        return false;
                    }
                    break;
                case "click":
                    Click(c, where);
                    if (!Drain())
                    {
                        return false;
                    }
                    break;
                case "screenshot":
                    // The screenshot is tried each time and only the warning is limited to once. A
                    // failure here doesn't stop the script.
                    if (!surface.Screenshot(c.Args[0]) && !_warnedScreenshot)
                    {
                        _warnedScreenshot = true;
                        log.WriteLine($"{where}: screenshots need a window; skipped in this headless run");
                    }
                    break;
                case "state":
                    try
                    {
                        StateWriter.WriteFile(world, c.Args[0]);
                    }
                    catch (SafeFileException e)
                    {
                        // Rethrown as a usage error so that the message names the script command
                        // that asked for the file.
                        throw new UsageException($"{where}: {e.Message}");
                    }
                    break;
                case "quit":
                    return false;
            }
            // Commands such as send and invoke run no frames, so a quit they cause isn't seen by
            // Frames. This check stops the script before the next command.
            if (world.QuitRequested)
            {
                return false;
            }
        }
        return true;
    }

    private bool Frames(int count)
    {
        // A count of zero runs nothing and returns true. The end is checked after each frame, so a
        // quit in the very last one still returns false.
        for (var i = 0; i < count; i++)
        {
            surface.RunFrame(world);
            if (surface.CloseRequested || world.QuitRequested)
            {
                return false;
            }
        }
        return true;
    }

    private bool Drain()
    {
        // Asks for one frame at a time because each poll takes one queued step. A quit or a closed
        // window leaves the loop with steps still queued.
        while (!input.Idle)
        {
            if (!Frames(1))
            {
                return false;
            }
        }
        return true;
    }

    private void Invoke(ScriptCommand c, string where)
    {
        // Find has priority, and FindAny is asked only when it returns null. Click uses Find
        // alone, so an object can be open to invoke and still be refused by click.
        var target = world.Find(c.Args[0]) ?? world.FindAny(c.Args[0])
            ?? throw new UsageException($"{where}: no object named '{c.Args[0]}'");
        Component? component = null;
        foreach (var candidate in target.Components)
        {
            // Compares the exact, case-sensitive type name without its namespace. A base class
            // name doesn't match, and the first match wins if the object has several.
            if (candidate.GetType().Name == c.Args[1])
            {
                component = candidate;
                break;
            }
        }
        if (component is null)
        {
            throw new UsageException($"{where}: '{c.Args[0]}' has no component '{c.Args[1]}'");
        }
        object? argument = null;
        // The fourth argument is optional; without it the operation is invoked with null.
        if (c.Args.Count > 3)
        {
            argument = ResolveArgument(c.Args[3], where);
        }
        var error = Operations.Invoke(component, c.Args[2], argument);
        if (error is not null)
        {
            throw new UsageException($"{where}: {error}");
        }
    }

    private object ResolveArgument(string text, string where)
    {
        if (text.StartsWith('@'))
        {
            var path = text[1..];
            return world.Find(path) ?? world.FindAny(path) ?? throw new UsageException($"{where}: no object at '{path}'");
        }
        if (text.StartsWith("template:", StringComparison.Ordinal))
        {
            var name = text["template:".Length..];
            return world.Templates.TryGetValue(name, out var t) ? t : throw new UsageException($"{where}: no template named '{name}'");
        }
        return text;
    }

    private void Click(ScriptCommand c, string where)
    {
        var target = world.Find(c.Args[0]) ?? throw new UsageException($"{where}: no active object named '{c.Args[0]}'");
        // An unset ClickPoint and one that returns null for this object both end in the same
        // error.
        var point = ClickPoint?.Invoke(target) ?? throw new UsageException($"{where}: '{c.Args[0]}' is not a control that can be clicked");
        // ClickPoint and Tap both use window pixels from the top left, so no conversion belongs
        // here; ScriptedInput flips y when the frame is polled.
        input.Tap(point.X, point.Y);
    }
}
