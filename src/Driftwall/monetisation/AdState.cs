using System.Text.Json;
using Driftwall.Engine;

namespace Driftwall.Monetisation;

/// <summary>The run's `ad` state: whether the ad service is initialised, has a video ready, is showing one, and the last probe's result.</summary>
public sealed class AdState : IStateSection
{
    public void Write(Utf8JsonWriter json, World world)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(world);
        var gate = world.FindFirst<uAsystem>(includeInactive: true);
        json.WriteStartObject("ad");
        var ads = gate?.Ads;
        json.WriteBoolean("initialised", ads?.IsInitialised ?? false);
        json.WriteBoolean("ready", gate is not null && ads is not null && ads.IsReady(gate.myPlacementId));
        json.WriteBoolean("showing", ads?.IsShowing ?? false);
        if (gate is null)
        {
            json.WriteNull("ping");
        }
        else
        {
            json.WriteNumber("ping", gate.ping);
        }
        json.WriteEndObject();
    }
}
