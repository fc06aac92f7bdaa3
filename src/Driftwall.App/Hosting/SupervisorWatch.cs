using System.Globalization;
using System.Runtime.InteropServices;
using Driftwall.Engine;

namespace Driftwall.App.Hosting;

/// <summary>
/// A wallpaper process started by the desktop process ends when that one is gone, however it
/// went (even killed), so no monitor keeps an orphaned wallpaper. It looks once a second.
/// </summary>
internal sealed class SupervisorWatch : IDisposable
{
    [DllImport("libc", EntryPoint = "getppid")]
    private static extern int GetParentPid();

    private readonly Timer _timer;

    private SupervisorWatch(World world, int supervisor)
    {
        _timer = new Timer(_ =>
        {
            if (GetParentPid() != supervisor)
            {
                world.RequestQuit();
            }
        }, null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    /// <summary>Starts watching when this process was started by a desktop process; null otherwise.</summary>
    public static SupervisorWatch? Start(World world)
    {
        var text = Environment.GetEnvironmentVariable(MonitorSupervisor.SupervisorVariable);
        if (!OperatingSystem.IsLinux() || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var supervisor) || supervisor <= 0)
        {
            return null;
        }
        return new SupervisorWatch(world, supervisor);
    }

    public void Dispose() => _timer.Dispose();
}
