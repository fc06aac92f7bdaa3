using Driftwall.Engine;

namespace Driftwall.Wallpaper;

/// <summary>Logs its object's turn about the vertical axis each frame, in (−180, 180] degrees (a development aid).</summary>
public sealed class Debuger : Component
{
    protected override void OnFrame()
    {
        var y = Node.LocalEuler.Y;
        if (y > 180f)
        {
            y -= 360f;
        }
        World.Log.Write(y);
    }
}
