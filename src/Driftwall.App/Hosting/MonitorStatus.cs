using System.Text.Json;
using Driftwall.Engine;

namespace Driftwall.App.Hosting;

/// <summary>
/// The <c>monitor</c> section of a wallpaper process's <c>state</c>: which monitor it covers,
/// where, how it was placed, and whether it is drawing or paused (and why), with its count of
/// drawn frames. <c>driftwall status</c> reads this from each running wallpaper process.
/// </summary>
public sealed class MonitorStatus(int index, DesktopMonitor? monitor, DisplaySession session) : IStateSection
{
    public int Index => index;

    public DesktopMonitor? Monitor => monitor;

    /// <summary>"desktop layer", or "ordinary full-screen window: why".</summary>
    public string Placement { get; set; } = "not placed yet";

    public WindowSurface? Surface { get; set; }

    public void Write(Utf8JsonWriter json, World world)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(world);
        json.WriteStartObject("monitor");
        json.WriteNumber("index", index);
        json.WriteString("name", monitor?.Name ?? "monitor-" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        json.WriteNumber("x", monitor?.X ?? 0);
        json.WriteNumber("y", monitor?.Y ?? 0);
        json.WriteNumber("width", monitor is { Width: > 0 } m ? m.Width : world.Screen.Width);
        json.WriteNumber("height", monitor is { Height: > 0 } n ? n.Height : world.Screen.Height);
        json.WriteNumber("pid", Environment.ProcessId);
        json.WriteString("session", session switch
        {
            DisplaySession.XWayland => "xwayland",
            DisplaySession.WaylandOnly => "wayland",
            DisplaySession.X11 => "x11",
            _ => "none",
        });
        json.WriteString("placement", Placement);
        var paused = Surface?.PausedBecause;
        json.WriteBoolean("drawing", paused is null);
        if (paused is null)
        {
            json.WriteNull("pausedBecause");
        }
        else
        {
            json.WriteString("pausedBecause", paused);
        }
        json.WriteNumber("framesDrawn", Surface?.FramesDrawn ?? 0);
        json.WriteEndObject();
    }
}
