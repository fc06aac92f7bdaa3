using System.Globalization;
using System.Text.Json;
using Driftwall.App.Hosting;

namespace Driftwall.App.Cli;

/// <summary>
/// <c>driftwall status [--json]</c>: one line per monitor from the wallpaper processes that are
/// running (found by the kernel's locks, asked through their sockets for their state): index,
/// name, size, wallpaper, process id, drawing or paused and why, frames drawn, placement.
/// </summary>
internal static class StatusCommand
{
    public static int Run(IReadOnlyList<string> args, TextWriter stdout)
    {
        var json = false;
        new ArgumentParser("status").Flag("--json", () => json = true).Parse(args);
        var rows = Collect();
        if (json)
        {
            stdout.WriteLine(Json(rows));
        }
        else if (rows.Count == 0)
        {
            stdout.WriteLine("no wallpaper is running");
        }
        else
        {
            foreach (var r in rows)
            {
                stdout.WriteLine(Line(r));
            }
        }
        return rows.Count == 0 ? 1 : 0;
    }

    /// <summary>One monitor's wallpaper as its process reported it; <see cref="Problem"/> is set when it did not answer.</summary>
    internal sealed record Row(int Index, int Pid, string? Name, int X, int Y, int Width, int Height, string? Wallpaper, bool Drawing, string? PausedBecause, long FramesDrawn, string? Placement, string? Problem, string? Session = null);

    private static List<Row> Collect()
    {
        var rows = new List<Row>();
        var folder = Directory.CreateTempSubdirectory("driftwall-status-");
        try
        {
            for (var i = 0; i < MonitorLayout.MaxMonitors; i++)
            {
                var monitorLock = ProcessLock.ForMonitor(i);
                if (!File.Exists(monitorLock.Path) || monitorLock.Holder() is not int pid)
                {
                    continue;
                }
                var file = Path.Combine(folder.FullName, $"monitor-{i}.json");
                var why = MessageSocket.Send(MessageSocket.PathFor(Program.WallpaperSocketName(i)), MessageSocket.ControlObject, "state", file);
                rows.Add(why is null ? Read(i, pid, file) : new Row(i, pid, null, 0, 0, 0, 0, null, false, null, 0, null, why));
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
        return rows;
    }

    /// <summary>A monitor's row from the state its wallpaper wrote to <paramref name="file"/>; <see cref="Row.Problem"/> says why when it can't be read.</summary>
    internal static Row Read(int index, int pid, string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            var wallpaper = root.TryGetProperty("activeWallpaper", out var w) && w.ValueKind == JsonValueKind.String ? w.GetString() : null;
            if (!root.TryGetProperty("monitor", out var m))
            {
                return new Row(index, pid, null, 0, 0, 0, 0, wallpaper, false, null, 0, null, "its state has no monitor section");
            }
            string? Text(string name) => m.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            int Number(string name) => m.TryGetProperty(name, out var v) && v.TryGetInt32(out var n) ? n : 0;
            var frames = m.TryGetProperty("framesDrawn", out var f) && f.TryGetInt64(out var count) ? count : 0;
            var drawing = m.TryGetProperty("drawing", out var d) && d.ValueKind == JsonValueKind.True;
            return new Row(index, pid, Text("name"), Number("x"), Number("y"), Number("width"), Number("height"), wallpaper, drawing, Text("pausedBecause"), frames, Text("placement"), null, Text("session"));
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return new Row(index, pid, null, 0, 0, 0, 0, null, false, null, 0, null, "its state could not be read: " + e.Message);
        }
    }

    internal static string Line(Row r)
    {
        var pid = r.Pid.ToString(CultureInfo.InvariantCulture);
        if (r.Problem is not null)
        {
            return $"{r.Index}  pid {pid}  not answering: {r.Problem}";
        }
        var state = r.Drawing ? "drawing" : "paused (" + (r.PausedBecause ?? "unknown") + ")";
        var place = string.Create(CultureInfo.InvariantCulture, $"{r.Width}x{r.Height}{(r.X < 0 ? "" : "+")}{r.X}{(r.Y < 0 ? "" : "+")}{r.Y}");
        var through = r.Session == "xwayland" ? " (through XWayland)" : "";
        return string.Create(CultureInfo.InvariantCulture, $"{r.Index}  {r.Name}  {place}  {r.Wallpaper ?? "(none)"}  pid {pid}  {state}  {r.FramesDrawn} frames  {r.Placement}{through}");
    }

    internal static string Json(IReadOnlyList<Row> rows)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteBoolean("running", rows.Count > 0);
            json.WriteStartArray("monitors");
            foreach (var r in rows)
            {
                json.WriteStartObject();
                json.WriteNumber("index", r.Index);
                json.WriteNumber("pid", r.Pid);
                if (r.Problem is not null)
                {
                    json.WriteString("problem", r.Problem);
                    json.WriteEndObject();
                    continue;
                }
                json.WriteString("name", r.Name);
                json.WriteNumber("x", r.X);
                json.WriteNumber("y", r.Y);
                json.WriteNumber("width", r.Width);
                json.WriteNumber("height", r.Height);
                json.WriteString("wallpaper", r.Wallpaper);
                json.WriteBoolean("drawing", r.Drawing);
                json.WriteString("pausedBecause", r.PausedBecause);
                json.WriteNumber("framesDrawn", r.FramesDrawn);
                json.WriteString("placement", r.Placement);
                json.WriteString("session", r.Session);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
