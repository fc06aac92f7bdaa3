using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>
/// Moves <see cref="begun"/> towards <see cref="cel"/> at <see cref="speed"/> units per second and
/// stops inside a band of ±2 % of <see cref="cel"/>; also keeps a frame-rate read-out and pins its
/// camera's viewport.
/// </summary>
public sealed class MathT : Component
{
    public float cel;
    public float begun;
    public float speed;
    public float fps;
    public Camera? camura;

    protected override void OnFrame()
    {
        if (camura is not null)
        {
            camura.Viewport = new Rect(0f, 0f, 180f, 320f);
        }
        var dt = World.Clock.FrameTime;
        // A paused frame has no rate; keep the last one rather than show infinity.
        if (dt > 0f)
        {
            fps = 1f / dt;
        }
        if (cel == 0f)
        {
            return;
        }
        var half = float.Abs(cel) / 50f;
        if (begun < cel - half)
        {
            begun += dt * speed;
        }
        else if (begun > cel + half)
        {
            begun -= dt * speed;
        }
    }
}
