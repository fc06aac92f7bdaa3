using System.Numerics;

namespace Driftwall.Engine;

/// <summary>
/// A body that moves its object under forces, gravity and drag. Forces added during a frame act
/// over that frame; the body integrates after all per-frame work, so a component that pushes it in
/// its per-frame moment moves it in the same frame whatever the component order.
/// </summary>
/// <remarks>
/// Integration is semi-implicit Euler: velocity first, then position from the new velocity, which
/// keeps orbits around an attractor from spiralling outwards the way plain Euler does. Drag slows
/// the velocity by the factor 1 / (1 + drag · dt), so any drag and frame time stay stable.
/// Only translation is simulated.
/// </remarks>
public sealed class RigidBody : Component
{
    /// <summary>World gravity, units per second squared.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    private float _mass = 1f;
    private Vector3 _force;
    private Vector3 _impulse;

    /// <summary>Mass in kilograms; values at or below zero count as a tiny mass.</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = value > 1e-6f && float.IsFinite(value) ? value : 1e-6f;
    }

    /// <summary>Linear drag per second; 0 keeps the speed.</summary>
    public float Drag { get; set; }

    public bool UseGravity { get; set; } = true;

    /// <summary>A kinematic body is moved only by whoever sets its pose; forces are dropped.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>World velocity, units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>The body's world position (its object's).</summary>
    public Vector3 Position
    {
        get => Node.Position;
        set => Node.Position = value;
    }

    /// <summary>The sum of continuous forces added since the last step.</summary>
    public Vector3 PendingForce => _force;

    /// <summary>Adds a continuous force (newtons, world space) that acts over the current frame.</summary>
    /// <summary>The longest frame integrated as one step; longer frames are cut to it.</summary>
    public const float MaxStep = 1f;

    public void AddForce(Vector3 force) => _force += force;

    /// <summary>Adds an instantaneous change of momentum (newton-seconds, world space).</summary>
    public void AddImpulse(Vector3 impulse) => _impulse += impulse;

    protected internal override void OnAfterFrame() => Step(World.Clock.FrameTime);

    /// <summary>Advances the body by <paramref name="dt"/> seconds and clears the pending forces.</summary>
    public void Step(float dt)
    {
        if (IsKinematic)
        {
            _force = Vector3.Zero;
            _impulse = Vector3.Zero;
            return;
        }
        var v = Velocity + _impulse / _mass;
        _impulse = Vector3.Zero;
        // A frame far longer than a physics step (a stalled or throttled wallpaper) integrates one
        // bounded step instead: explicit steps of many seconds throw orbiting bodies to infinity.
        dt = float.Min(dt, MaxStep);
        if (dt > 0f)
        {
            var acceleration = _force / _mass;
            if (UseGravity)
            {
                acceleration += Gravity;
            }
            v += acceleration * dt;
            if (Drag > 0f)
            {
                v /= 1f + Drag * dt;
            }
            _force = Vector3.Zero;
            var moved = Node.Position + v * dt;
            if (!float.IsFinite(moved.X + moved.Y + moved.Z + v.X + v.Y + v.Z))
            {
                // A force that is not a number leaves the body where it was rather than poisoning its node.
                return;
            }
            Node.Position = moved;
        }
        Velocity = v;
    }
}
