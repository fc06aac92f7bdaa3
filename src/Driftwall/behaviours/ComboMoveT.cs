using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>Places the object from one animated value, with a log command and an interpolation read-out.</summary>
public sealed class ComboMoveT : Component
{
    public float value;
    public float xA;
    public float yA;
    public float zA;
    public bool calc;
    public float val1;
    public float val2;
    public float xAx;
    public float posX;
    public float defPos;
    public float speed;

    protected override void OnFrame()
    {
        Node.Position = new(value * xA, value * yA, value * zA);
        if (calc)
        {
            World.Log.Write(val1 * val2 / float.Abs(val2));
            calc = false;
        }
        xAx = MathUtil.Lerp(posX, defPos, float.Abs(speed));
    }
}
