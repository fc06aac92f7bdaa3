using Driftwall.Engine;

namespace Driftwall;

/// <summary>
/// The global selection record, stored under "Config": which wallpaper is set and which material
/// preset it wears. Its text is the compact JSON of <see cref="RecordText"/>, members in this order.
/// </summary>
public sealed class Config
{
    public string sPap = "";
    public string spMats = "";

    // Nothing assigns it; it is carried through every save unchanged.
    public string CPMType = "";
}
