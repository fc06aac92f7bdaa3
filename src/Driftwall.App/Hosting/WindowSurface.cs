using Driftwall.Engine;
using Driftwall.Render;

namespace Driftwall.App.Hosting;

/// <summary>Runs frames in a native window: real frame durations (or the fixed one), real drawing.</summary>
public sealed class WindowSurface : IRunSurface
{
    private readonly RenderWindow _window;
    private readonly float? _fixedSeconds;

    private WindowSurface(RenderWindow window, float? fixedSeconds)
    {
        _window = window;
        _fixedSeconds = fixedSeconds;
    }

    public bool Windowed => true;

    public bool CloseRequested => _window.ShouldClose;

    public RenderWindow Window => _window;

    /// <summary>Opens the window and makes it the world's backend and input source.</summary>
    public static WindowSurface Open(World world, WindowOptions options, float? fixedSeconds)
    {
        var window = RenderWindow.Open(options);
        window.Attach(world);
        return new WindowSurface(window, fixedSeconds);
    }

    public void RunFrame(World world)
    {
        _window.BeginFrame(world);
        var seconds = _fixedSeconds ?? Math.Clamp(_window.FrameSeconds, 0f, 0.25f);
        world.Step(seconds);
        _window.Present();
    }

    public bool Screenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        return _window.Backend.SaveScreenshot(full);
    }

    public void Dispose() => _window.Dispose();
}
