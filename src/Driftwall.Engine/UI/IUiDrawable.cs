namespace Driftwall.Engine;

/// <summary>A component that puts something on its canvas each frame and may catch the pointer.</summary>
public interface IUiDrawable
{
    /// <summary>Whether the pointer over this rectangle hits this object (and so hides what lies under it).</summary>
    bool HitsPointer { get; }

    /// <summary>Adds this frame's drawing for a rectangle in target pixels; <paramref name="scale"/> turns reference units into pixels.</summary>
    void Draw(UiDrawList list, Rect pixels, float scale);
}
