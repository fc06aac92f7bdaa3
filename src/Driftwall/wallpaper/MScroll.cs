using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Wallpaper;

/// <summary>The toolkit's scroll view with a drag gain: the content moves by the pointer's travel times <see cref="m_ScrollFactor"/>.</summary>
public sealed class MScroll : UiScrollView
{
    public float m_ScrollFactor = 1f;

    public float scrollFactor
    {
        get => m_ScrollFactor;
        set => m_ScrollFactor = value;
    }

    protected override Vector2 ScaleDragDelta(Vector2 travel) => travel * m_ScrollFactor;
}
