using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>Sizes the icon render targets to a quarter of the screen on each side before the first frame.</summary>
/// <remarks>
/// A render target's size is fixed when it is made, so each icon is replaced by a new target of
/// the new size with the same settings and name, and the old one is released.
/// </remarks>
public sealed class RTEXRes : Component
{
    public RenderTarget[] icons = [];

    protected override void OnFirstFrame()
    {
        var height = World.Screen.Height / 4;
        var width = World.Screen.Width / 4;
        if (width <= 0 || height <= 0)
        {
            return;
        }
        for (var i = 0; i < icons.Length; i++)
        {
            var old = icons[i];
            if (old is null || (old.Width == width && old.Height == height))
            {
                continue;
            }
            icons[i] = new RenderTarget(width, height, old.DepthBits, old.Format, old.AntiAliasing) { Name = old.Name };
            old.Release();
        }
    }
}
