using System.Numerics;

namespace Driftwall.Engine;

/// <summary>Where the pointer is, for a control: in target pixels and in its canvas's units.</summary>
public readonly record struct UiPointerEvent(
    Vector2 Pixel,
    Vector2 CanvasPosition,
    Vector2 PressCanvasPosition,
    Vector2 CanvasDelta,
    UiCanvas Canvas);
