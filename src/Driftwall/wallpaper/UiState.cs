/*
 * Writes one "ui" object into the run's state JSON by searching the world afresh on each call, so
 * it holds no state of its own and changes nothing in the scene.
 */
using System.Text.Json;
using Driftwall.Engine;

namespace Driftwall.Wallpaper;

/// <summary>The settings screen's part of a run's state: the canvas match factor, whether the tablet frames show, and every slider's value.</summary>
public sealed class UiState : IStateSection
{
    public void Write(Utf8JsonWriter json, World world)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(world);
        // Writes a named property, so the caller must already have an object open in the writer.
        json.WriteStartObject("ui");
        var scaler = world.FindFirst<UIScaler>(includeInactive: true);
        // Without a scaler, or with its canvas unset, the first canvas found is reported instead.
        var canvas = scaler?.cs1 ?? world.FindFirst<UiCanvas>(includeInactive: true);
        if (canvas is null)
        {
            json.WriteNull("matchFactor");
        }
        else
        {
            json.WriteNumber("matchFactor", canvas.MatchWidthOrHeight);
        }
        // TrueForAll is true for an empty list, hence the count check; null entries are passed
        // over, so [null, active] gives true.
        var tablet = scaler is not null && scaler.RamkaT.Count > 0 && scaler.RamkaT.TrueForAll(static f => f is null || f.ActiveSelf);
        json.WriteBoolean("framesTablet", tablet);
        json.WriteStartArray("sliders");
        var sliders = new List<UiSlider>();
        world.FindAll(sliders, includeInactive: true);
        foreach (var s in sliders)
        {
            json.WriteStartObject();
            json.WriteString("name", s.Object.Name);
            json.WriteNumber("value", s.Value);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }
}
