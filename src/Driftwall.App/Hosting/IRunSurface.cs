using Driftwall.Engine;

namespace Driftwall.App.Hosting;

/// <summary>Where a run's frames go: a window on the desktop, or nowhere (headless).</summary>
public interface IRunSurface : IDisposable
{
    bool Windowed { get; }

    /// <summary>True once the user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Runs one frame of the world and shows it; returns the real duration it used.</summary>
    void RunFrame(World world);

    /// <summary>Saves the last shown frame as a PNG; false when this surface shows nothing.</summary>
    bool Screenshot(string path);
}

/// <summary>Runs frames without a window or GPU, each of the fixed duration.</summary>
public sealed class HeadlessSurface(float frameSeconds) : IRunSurface
{
    public bool Windowed => false;
    public bool CloseRequested => false;

    public void RunFrame(World world) => world.Step(frameSeconds);

    public bool Screenshot(string path) => false;

    public void Dispose() { }
}
