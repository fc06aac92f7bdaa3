using System.Text.Json;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Custom;

/// <summary>
/// The run's `materials` state: for the active wallpaper, each renderer's object path with the names
/// of the shared materials it wears, and for each of those materials the colour properties that the
/// colour-type tinting writes, as colour texts. A script can compare two runs by it.
/// </summary>
public sealed class MaterialsState : IStateSection
{
    private static readonly string[] TintedColours = ["_Color", "_Color2", "_RimColor", "_RimColorOuter"];

    public void Write(Utf8JsonWriter json, World world)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(world);
        var lp = world.FindFirst<LoadPapers>();
        var pap = lp?.activePap;
        json.WriteStartObject("materials");
        if (lp is null || pap is null)
        {
            json.WriteNull("wallpaper");
            json.WriteEndObject();
            return;
        }
        json.WriteString("wallpaper", pap.Name);
        var worn = new List<Material>();
        json.WriteStartArray("renderers");
        foreach (var r in lp.rends)
        {
            json.WriteStartObject();
            json.WriteString("path", r.Object.Path);
            json.WriteStartArray("materials");
            foreach (var m in r.Materials)
            {
                if (m is null)
                {
                    json.WriteNullValue();
                    continue;
                }
                json.WriteStringValue(m.Name);
                if (!worn.Contains(m))
                {
                    worn.Add(m);
                }
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        json.WriteEndArray();

        json.WriteStartObject("colours");
        foreach (var m in worn)
        {
            json.WriteStartObject(m.Name);
            json.WriteString("shader", m.ShaderName);
            foreach (var property in TintedColours)
            {
                if (m.HasProperty(property))
                {
                    json.WriteString(property, ColourText.Write(m.GetColour(property)));
                }
            }
            json.WriteEndObject();
        }
        json.WriteEndObject();
        json.WriteEndObject();
    }
}
