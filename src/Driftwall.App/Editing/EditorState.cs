using System.Globalization;
using System.Text.Json;
using Driftwall.Engine;

namespace Driftwall.App.Editing;

/// <summary>
/// The editor's part of a run's state (<c>driftwall send --to editor driftwall state FILE</c>):
/// the file, how many loads worked and failed, the problem shown, when the shown version was
/// saved and first drawn, the camera in use and the thumbnails written.
/// </summary>
public sealed class EditorState(EditSession session, Func<EditorOverlay?> overlay) : IStateSection
{
    /// <summary>The thumbnails written in this run, newest last.</summary>
    public List<string> Thumbnails { get; } = new();

    public void Write(Utf8JsonWriter json, World world)
    {
        ArgumentNullException.ThrowIfNull(json);
        json.WriteStartObject("editor");
        json.WriteString("file", session.Label);
        json.WriteString("name", session.Name);
        json.WriteNumber("version", session.Version);
        json.WriteNumber("loads", session.Loads);
        json.WriteNumber("failures", session.Failures);
        Time(json, "savedAt", session.SavedAt);
        Time(json, "drawnAt", session.DrawnAt);
        if (session.SaveToScreen is { } latency)
        {
            json.WriteNumber("saveToScreenMs", Math.Round(latency.TotalMilliseconds, 1));
        }
        else
        {
            json.WriteNull("saveToScreenMs");
        }
        if (session.Problem is { } p)
        {
            json.WriteStartObject("problem");
            json.WriteString("file", p.File);
            json.WriteNumber("line", p.Line);
            json.WriteString("where", p.Where);
            json.WriteString("problem", p.Problem);
            json.WriteString("message", p.Message);
            json.WriteEndObject();
        }
        else
        {
            json.WriteNull("problem");
        }
        json.WriteBoolean("problemShown", overlay()?.ProblemShown == true);
        json.WriteString("camera", session.FreeCameraOn ? "free" : "wallpaper");
        json.WriteStartArray("thumbnails");
        foreach (var t in Thumbnails)
        {
            json.WriteStringValue(t);
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void Time(Utf8JsonWriter json, string name, DateTime utc)
    {
        if (utc == default)
        {
            json.WriteNull(name);
        }
        else
        {
            json.WriteString(name, utc.ToString("o", CultureInfo.InvariantCulture));
        }
    }
}
