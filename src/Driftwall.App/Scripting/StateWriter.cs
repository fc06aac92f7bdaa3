using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Driftwall.Engine;

namespace Driftwall.App.Scripting;

/// <summary>
/// Writes a run's observable state as one JSON object: the frame, time, time scale, screen and
/// store contents, then every section the subsystems registered on the world.
/// </summary>
public static class StateWriter
{
    private static readonly JsonWriterOptions Options = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write(World world)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, Options))
        {
            json.WriteStartObject();
            json.WriteNumber("frame", world.Clock.FrameCount);
            json.WriteNumber("time", Math.Round(world.Clock.Time, 6));
            json.WriteNumber("unscaledTime", Math.Round(world.Clock.UnscaledTime, 6));
            json.WriteNumber("timeScale", world.Clock.TimeScale);
            json.WriteStartObject("screen");
            json.WriteNumber("width", world.Screen.Width);
            json.WriteNumber("height", world.Screen.Height);
            json.WriteEndObject();
            json.WriteStartObject("store");
            foreach (var key in world.Store.Keys())
            {
                json.WriteString(key, world.Store.GetText(key));
            }
            json.WriteEndObject();
            foreach (var section in world.StateSections)
            {
                section.Write(json, world);
            }
            json.WriteNumber("errors", world.ErrorCount);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Writes the state to <paramref name="path"/> in one move; a path that can't be written is a <see cref="Hosting.SafeFileException"/>.</summary>
    public static void WriteFile(World world, string path) => Hosting.SafeFile.WriteText(path, Write(world));
}
