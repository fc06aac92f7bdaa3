using Driftwall.Engine;

namespace Driftwall.Wallpaper;

/// <summary>A marker for debug text objects; it has no behaviour.</summary>
public sealed class TextDebug : Component
{
}
