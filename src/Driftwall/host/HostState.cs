using System.Text.Json;
using Driftwall.Engine;

namespace Driftwall.Host;

/// <summary>The host bridge's part of a run's state: whether the settings screen shows, <c>papChanged</c>, and every call into the host so far.</summary>
public sealed class HostState : IStateSection
{
    public void Write(Utf8JsonWriter json, World world)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(world);
        var main = world.FindFirst<Main>(includeInactive: true);
        json.WriteBoolean("settingsShown", main?.buttons?.ActiveSelf == true);
        json.WriteBoolean("papChanged", main?.papChanged == true);
        json.WriteStartArray("hostCalls");
        foreach (var call in world.Host.Calls)
        {
            json.WriteStringValue(call);
        }
        json.WriteEndArray();
    }
}
