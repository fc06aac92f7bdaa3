using System.Text.Json;

namespace Driftwall.Engine;

/// <summary>
/// A part of a run's observable state, written into the JSON that scripts ask for with `state`.
/// Each subsystem registers its own sections; the writer calls them in registration order.
/// </summary>
public interface IStateSection
{
    /// <summary>Writes this section's members (property names and values) into the open root object.</summary>
    void Write(Utf8JsonWriter json, World world);
}
