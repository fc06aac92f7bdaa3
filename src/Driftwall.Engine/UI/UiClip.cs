namespace Driftwall.Engine;

/// <summary>Clips its object's children to its rectangle, for drawing and for the pointer (a scroll view's viewport).</summary>
public sealed class UiClip : Component
{
}
