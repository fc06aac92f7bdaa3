using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>
/// A pulse: a timer runs at <see cref="speed"/> per second; when it reaches <see cref="timeToScale"/>
/// a beat grows <see cref="sph"/> towards a random target and snaps it back to <see cref="minSize"/>
/// once it is within 0.1 of it. Between beats the object rests at <see cref="minSize"/>.
/// </summary>
public sealed class HeartBeat : Component
{
    public Node? sph;
    public bool randomPos;
    public float pxMin;
    public float pxMax;
    public float pyMin;
    public float pyMax;
    public float pzMin;
    public float pzMax;
    public bool locker;
    public float minSize;
    public float maxSize;
    public float resetSize;
    public float timeToScale;
    public float speed;
    public float scaler;
    public float tScale;
    public bool goScale;

    protected override void OnEnabled()
    {
        scaler = 0f;
        tScale = World.Random.Range(0.5f * maxSize, maxSize);
    }

    protected override void OnFrame()
    {
        if (sph is null)
        {
            return;
        }
        var dt = World.Clock.FrameTime;
        scaler += speed * dt;
        if (scaler >= timeToScale && !goScale)
        {
            scaler = 0f;
            if (randomPos)
            {
                var random = World.Random;
                var x = random.Range(pxMin, pxMax);
                var y = random.Range(pyMin, pyMax);
                var z = random.Range(pzMin, pzMax);
                sph.LocalPosition = new Vector3(x, y, z);
            }
            goScale = true;
        }
        if (goScale && sph.LocalScale.X < tScale - 0.1f)
        {
            sph.LocalScale = MathUtil.Lerp(sph.LocalScale, new Vector3(tScale), speed * dt);
            return;
        }
        sph.LocalScale = new Vector3(minSize);
        tScale = World.Random.Range(0.5f * maxSize, maxSize);
        goScale = false;
    }
}
