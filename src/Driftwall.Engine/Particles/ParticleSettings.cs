using System.Numerics;

namespace Driftwall.Engine;

/// <summary>Where new particles start and which way they leave.</summary>
public enum EmitterShapeKind
{
    /// <summary>Anywhere inside a ball of <see cref="EmitterShape.Radius"/>, moving outwards.</summary>
    Sphere,

    /// <summary>From a disc of <see cref="EmitterShape.Radius"/> facing +z, spreading by up to <see cref="EmitterShape.Angle"/> degrees.</summary>
    Cone,

    /// <summary>Anywhere inside a box of <see cref="EmitterShape.BoxSize"/>, moving along +z.</summary>
    Box,
}

/// <summary>Whether live particles follow the emitter's object (local) or stay where they were born (world).</summary>
public enum SimulationSpace
{
    Local,
    World,
}

/// <summary>How a renderer blends the billboards over what is behind them.</summary>
public enum ParticleBlend
{
    Additive,
    Alpha,
}

/// <summary>A number over a particle's life: a constant, or a curve over 0..1 of the life times a multiplier.</summary>
public readonly struct LifetimeValue
{
    private LifetimeValue(float constant, Curve? curve, float multiplier)
    {
        Constant = constant;
        Curve = curve;
        Multiplier = multiplier;
    }

    public float Constant { get; }

    /// <summary>The curve in curve mode; null in constant mode.</summary>
    public Curve? Curve { get; }

    public float Multiplier { get; }

    public bool IsCurve => Curve is not null;

    public static LifetimeValue FromConstant(float value) => new(value, null, 1f);

    /// <summary>Curve mode. The curve is held, not copied, so later key changes show at once.</summary>
    public static LifetimeValue FromCurve(float multiplier, Curve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        return new LifetimeValue(0f, curve, multiplier);
    }

    /// <summary>The value at <paramref name="lifeFraction"/> (0 at birth, 1 at death).</summary>
    public float Evaluate(float lifeFraction) => Curve is null ? Constant : Curve.Evaluate(lifeFraction) * Multiplier;
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;

    public ParticleBurst(float time, int count)
    {
        Time = time;
        Count = count;
    }
}

/// <summary>How a new particle's colour is chosen.</summary>
public enum StartColourMode
{
    /// <summary>Every particle starts with <see cref="StartColour.Colour"/>.</summary>
    Single,

    /// <summary>A random blend between <see cref="StartColour.Colour"/> and <see cref="StartColour.Second"/>.</summary>
    BetweenTwo,
}

/// <summary>The colour particles are born with.</summary>
public struct StartColour
{
    public StartColourMode Mode;

    /// <summary>The single colour (and the first of two).</summary>
    public Colour Colour;

    public Colour Second;

    public StartColour(Colour colour)
    {
        Mode = StartColourMode.Single;
        Colour = colour;
        Second = colour;
    }
}

/// <summary>The emitter's shape, in the particle system's own space.</summary>
public sealed class EmitterShape : IInstanceCopy
{
    object IInstanceCopy.CopyForInstance() => MemberwiseClone();

    public EmitterShapeKind Kind { get; set; } = EmitterShapeKind.Cone;
    public float Radius { get; set; } = 1f;

    /// <summary>Cone spread in degrees from +z.</summary>
    public float Angle { get; set; } = 25f;

    public Vector3 BoxSize { get; set; } = Vector3.One;
}

/// <summary>Colour multiplied onto each particle's start colour along its life.</summary>
public sealed class ColourOverLifetime : IInstanceCopy
{
    object IInstanceCopy.CopyForInstance() => new ColourOverLifetime { Enabled = Enabled, _colour = _colour.Clone() };

    public bool Enabled { get; set; }

    /// <summary>The gradient in use; assigning one enables the setting. Held, not copied.</summary>
    public Gradient Colour
    {
        get => _colour;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _colour = value;
            Enabled = true;
        }
    }

    private Gradient _colour = new();
}

/// <summary>Motion added along each particle's life on top of its own velocity.</summary>
public sealed class VelocityOverLifetime : IInstanceCopy
{
    object IInstanceCopy.CopyForInstance() => new VelocityOverLifetime
    {
        Enabled = Enabled,
        Linear = Linear,
        _orbitalZ = _orbitalZ.Curve is null ? _orbitalZ : LifetimeValue.FromCurve(_orbitalZ.Multiplier, _orbitalZ.Curve.Clone()),
    };

    public bool Enabled { get; set; }

    /// <summary>Straight velocity added every step, in the simulation space, units per second.</summary>
    public Vector3 Linear { get; set; }

    /// <summary>
    /// Angular speed about the emitter's z axis through its centre, radians per second; positive
    /// turns from +x towards +y. Assigning it enables the setting.
    /// </summary>
    public LifetimeValue OrbitalZ
    {
        get => _orbitalZ;
        set
        {
            _orbitalZ = value;
            Enabled = true;
        }
    }

    private LifetimeValue _orbitalZ = LifetimeValue.FromConstant(0f);
}
