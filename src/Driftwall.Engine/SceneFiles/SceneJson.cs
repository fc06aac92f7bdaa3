using System.Globalization;
using System.Text.Json;

namespace Driftwall.Engine;

/// <summary>Checks shared by the scene loader and the asset library on the JSON of asset files.</summary>
internal static class SceneJson
{
    /// <summary>The largest size a scene file may give a generated mesh, in either direction.</summary>
    public const float MostMeshSetting = 1_000_000f;

    /// <summary>The number as a finite 32-bit float; false for anything else (1e39 is no float).</summary>
    public static bool TryFinite(JsonElement json, out float value)
    {
        value = 0f;
        if (json.ValueKind != JsonValueKind.Number || !json.TryGetDouble(out var d) || !double.IsFinite(d))
        {
            return false;
        }
        value = (float)d;
        return float.IsFinite(value);
    }

    /// <summary>
    /// Where in the document a text or member name holds a lone surrogate (an escape such as
    /// "\ud800" that makes no character), or null when every text is whole. Such a text cannot be
    /// read at all, so the file is refused up front with the place named.
    /// </summary>
    public static string? FindBrokenText(JsonElement json, string path = "")
    {
        switch (json.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in json.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = member.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        return (path.Length == 0 ? "" : path + ": ") + "a member name";
                    }
                    var found = FindBrokenText(member.Value, path.Length == 0 ? name : path + "." + name);
                    if (found is not null)
                    {
                        return found;
                    }
                }
                return null;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in json.EnumerateArray())
                {
                    var found = FindBrokenText(item, string.Create(CultureInfo.InvariantCulture, $"{path}[{i++}]"));
                    if (found is not null)
                    {
                        return found;
                    }
                }
                return null;
            case JsonValueKind.String:
                try
                {
                    json.GetString();
                    return null;
                }
                catch (InvalidOperationException)
                {
                    return path.Length == 0 ? "the text" : path;
                }
            default:
                return null;
        }
    }

    public const string BrokenTextProblem = "holds a lone surrogate (an escape such as \\ud800 that is no character)";
}
