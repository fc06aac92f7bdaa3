using Driftwall.Engine;

namespace Driftwall;

/// <summary>
/// A backend that can copy a rendered image's pixels back to memory. Components that sample the
/// frame use it when the backend offers it and fall back to the backend's average colour otherwise.
/// </summary>
public interface IPixelReadback
{
    /// <summary>Copies the whole of <paramref name="image"/> into <paramref name="into"/> (same size, rows from the top); false when it cannot.</summary>
    bool TryReadPixels(RenderImage image, Texture into);
}
