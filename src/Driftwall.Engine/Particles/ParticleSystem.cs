using System.Numerics;

namespace Driftwall.Engine;

/// <summary>
/// Emits and moves particles drawn as soft camera-facing billboards. It simulates in its
/// per-frame moment with the scaled frame time (or by hand with <see cref="Simulate"/>).
/// </summary>
/// <remarks>
/// Particles live in fixed-size buffers of <see cref="MaxParticles"/> entries, made before the
/// first step (and again only when the capacity changes), so a running system allocates nothing.
/// A dead particle's slot is filled by the last live one, so the order of live particles is not
/// their birth order. Emission that finds the buffers full is dropped.
/// A step first ages and moves the live particles, then emits; a new particle is first moved in
/// the step after its birth.
/// Renderers read <see cref="Count"/>, <see cref="Positions"/>, <see cref="Colours"/> and
/// <see cref="Sizes"/>; positions are in <see cref="Space"/>, and <see cref="SimulationToWorld"/>
/// turns them into world positions.
/// </remarks>
public sealed class ParticleSystem : Component
{
    private Vector3[] _positions = [];
    private Vector3[] _velocities = [];
    private Colour[] _startColours = [];
    private Colour[] _colours = [];
    private float[] _sizes = [];
    private float[] _ages = [];
    private float[] _lifetimes = [];
    private int _count;
    private float _cycleTime;
    private float _emissionDebt;
    private bool _playing;
    private bool _emitting;

    /// <summary>Capacity of the particle buffers.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Length of one emission cycle in seconds; bursts are timed within it.</summary>
    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    /// <summary>Start playing whenever the component is enabled.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime { get; set; } = 5f;

    /// <summary>Speed at birth along the shape's direction, units per second.</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>Billboard width and height at birth, in world units.</summary>
    public float StartSize { get; set; } = 1f;

    public StartColour StartColour { get; set; } = new(Colour.White);

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; set; } = new();

    public EmitterShape Shape
    {
        get => _shape;
        set => _shape = value ?? throw new ArgumentNullException(nameof(value));
    }

    private EmitterShape _shape = new();

    public SimulationSpace Space { get; set; } = SimulationSpace.Local;

    /// <summary>Multiple of world gravity (9.81 down y) applied to particle velocities.</summary>
    public float GravityModifier { get; set; }

    public ColourOverLifetime ColourOverLifetime
    {
        get => _colourOverLifetime;
        set => _colourOverLifetime = value ?? throw new ArgumentNullException(nameof(value));
    }

    public VelocityOverLifetime VelocityOverLifetime
    {
        get => _velocityOverLifetime;
        set => _velocityOverLifetime = value ?? throw new ArgumentNullException(nameof(value));
    }

    private ColourOverLifetime _colourOverLifetime = new();
    private VelocityOverLifetime _velocityOverLifetime = new();

    // Drawing data for the renderer.
    public ParticleBlend Blend { get; set; } = ParticleBlend.Additive;

    /// <summary>The billboard's picture; null draws a soft round spot.</summary>
    public Texture? Texture { get; set; }

    /// <summary>0 gives hard billboard edges; 1 fades them over the whole radius.</summary>
    public float Softness { get; set; } = 1f;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping system has emitted its cycle and its last particle died.</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while new particles are being emitted.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Number of live particles; they occupy indices 0 .. Count − 1 of the read-outs.</summary>
    public int Count => _count;

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _count);
    public ReadOnlySpan<Vector3> Velocities => _velocities.AsSpan(0, _count);

    /// <summary>Current colours: start colour times the colour over lifetime.</summary>
    public ReadOnlySpan<Colour> Colours => _colours.AsSpan(0, _count);

    public ReadOnlySpan<float> Sizes => _sizes.AsSpan(0, _count);

    /// <summary>Seconds each live particle has lived.</summary>
    public ReadOnlySpan<float> Ages => _ages.AsSpan(0, _count);

    public ReadOnlySpan<float> Lifetimes => _lifetimes.AsSpan(0, _count);

    /// <summary>Seconds into the current emission cycle.</summary>
    public float CycleTime => _cycleTime;

    /// <summary>Turns positions from <see cref="Space"/> into world positions.</summary>
    public Matrix4x4 SimulationToWorld => Space == SimulationSpace.World ? Matrix4x4.Identity : Node.WorldMatrix;

    public Vector3 WorldPosition(int index) =>
        Space == SimulationSpace.World ? _positions[index] : Node.TransformPoint(_positions[index]);

    /// <summary>Starts (or resumes) emitting from the start of a cycle when stopped.</summary>
    public void Play()
    {
        if (!_playing)
        {
            _cycleTime = 0f;
            _emissionDebt = 0f;
        }
        _playing = true;
        _emitting = true;
    }

    /// <summary>Stops emitting; live particles go on until they die unless <paramref name="clear"/> removes them.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        for (var i = 0; i < count && _count < _positions.Length; i++)
        {
            Spawn();
        }
    }

    protected internal override void OnCreate() => EnsureCapacity();

    protected internal override void OnEnabled()
    {
        RenderListAdd();
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => ParticleScene.Of(World).SystemList.Remove(this);

    protected internal override void OnFrame() => Simulate(World.Clock.FrameTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages and moves live particles, then emits.</summary>
    public void Simulate(float dt)
    {
        EnsureCapacity();
        if (!(dt > 0f))
        {
            return;
        }
        Advance(dt);
        if (_emitting)
        {
            EmitOver(dt);
        }
        else if (_playing && _count == 0)
        {
            _playing = false;
        }
    }

    private void RenderListAdd()
    {
        var list = ParticleScene.Of(World).SystemList;
        if (!list.Contains(this))
        {
            list.Add(this);
        }
    }

    private void EnsureCapacity()
    {
        var capacity = Math.Max(0, MaxParticles);
        if (_positions.Length == capacity)
        {
            return;
        }
        var keep = Math.Min(_count, capacity);
        Array.Resize(ref _positions, capacity);
        Array.Resize(ref _velocities, capacity);
        Array.Resize(ref _startColours, capacity);
        Array.Resize(ref _colours, capacity);
        Array.Resize(ref _sizes, capacity);
        Array.Resize(ref _ages, capacity);
        Array.Resize(ref _lifetimes, capacity);
        _count = keep;
    }

    private void Advance(float dt)
    {
        var gravity = new Vector3(0f, -9.81f * GravityModifier * dt, 0f);
        var useColour = ColourOverLifetime.Enabled;
        var gradient = ColourOverLifetime.Colour;
        var useVelocity = VelocityOverLifetime.Enabled;
        var linear = VelocityOverLifetime.Linear * dt;
        var orbital = VelocityOverLifetime.OrbitalZ;

        // The orbit turns about the emitter's centre and z axis, in whichever space particles live.
        var centre = Vector3.Zero;
        var axis = Vector3.UnitZ;
        if (Space == SimulationSpace.World)
        {
            centre = Node.Position;
            axis = Node.Forward;
        }

        var i = 0;
        while (i < _count)
        {
            var age = _ages[i] + dt;
            if (age >= _lifetimes[i])
            {
                RemoveAt(i);
                continue;
            }
            _ages[i] = age;
            var life = age / _lifetimes[i];
            _velocities[i] += gravity;
            var p = _positions[i] + _velocities[i] * dt;
            if (useVelocity)
            {
                p += linear;
                var angle = orbital.Evaluate(life) * dt;
                if (angle != 0f)
                {
                    p = centre + Vector3.Transform(p - centre, Quaternion.CreateFromAxisAngle(axis, angle));
                }
            }
            _positions[i] = p;
            _colours[i] = useColour ? _startColours[i] * gradient.Evaluate(life) : _startColours[i];
            i++;
        }
    }

    private void RemoveAt(int i)
    {
        var last = --_count;
        _positions[i] = _positions[last];
        _velocities[i] = _velocities[last];
        _startColours[i] = _startColours[last];
        _colours[i] = _colours[last];
        _sizes[i] = _sizes[last];
        _ages[i] = _ages[last];
        _lifetimes[i] = _lifetimes[last];
    }

    private void EmitOver(float dt)
    {
        var remaining = dt;
        while (remaining > 0f && _emitting)
        {
            var duration = Duration > 0f ? Duration : float.PositiveInfinity;
            var step = float.Min(remaining, duration - _cycleTime);
            var from = _cycleTime;
            var to = from + step;

            _emissionDebt += EmissionRate * step;
            var n = (int)_emissionDebt;
            _emissionDebt -= n;
            Emit(n);

            var bursts = Bursts;
            for (var b = 0; b < bursts.Count; b++)
            {
                var burst = bursts[b];
                if (burst.Time >= from && burst.Time < to)
                {
                    Emit(burst.Count);
                }
            }

            _cycleTime = to;
            remaining -= step;
            if (_cycleTime >= duration)
            {
                if (Looping)
                {
                    _cycleTime = 0f;
                }
                else
                {
                    _emitting = false;
                }
            }
            if (step <= 0f)
            {
                break;
            }
        }
    }

    private void Spawn()
    {
        var random = Object.World?.Random ?? FallbackRandom;
        ShapePoint(random, out var position, out var direction);
        if (Space == SimulationSpace.World)
        {
            position = Node.TransformPoint(position);
            direction = Node.TransformDirection(direction);
        }
        var colour = StartColour.Mode == StartColourMode.Single
            ? StartColour.Colour
            : Engine.Colour.Lerp(StartColour.Colour, StartColour.Second, random.Value);

        var i = _count++;
        _positions[i] = position;
        _velocities[i] = direction * StartSpeed;
        _startColours[i] = colour;
        _colours[i] = ColourOverLifetime.Enabled ? colour * ColourOverLifetime.Colour.Evaluate(0f) : colour;
        _sizes[i] = StartSize;
        _ages[i] = 0f;
        // A zero or negative life would divide by zero in the colour and curve look-ups.
        _lifetimes[i] = StartLifetime > 1e-4f ? StartLifetime : 1e-4f;
    }

    private void ShapePoint(RandomSource random, out Vector3 position, out Vector3 direction)
    {
        var shape = Shape;
        switch (shape.Kind)
        {
            case EmitterShapeKind.Sphere:
            {
                var p = random.InsideUnitSphere;
                var length = p.Length();
                direction = length > 1e-6f ? p / length : random.OnUnitSphere;
                position = p * shape.Radius;
                return;
            }
            case EmitterShapeKind.Box:
            {
                var half = shape.BoxSize * 0.5f;
                position = new Vector3(random.Range(-half.X, half.X), random.Range(-half.Y, half.Y), random.Range(-half.Z, half.Z));
                direction = Vector3.UnitZ;
                return;
            }
            default:
            {
                var disc = random.InsideUnitCircle;
                position = new Vector3(disc * shape.Radius, 0f);
                // Points further out lean further out, so the spray spreads like a cone from behind the disc.
                var spread = float.Sin(MathUtil.Clamp(shape.Angle, 0f, 90f) * MathUtil.DegreesToRadians);
                direction = Vector3.Normalize(new Vector3(disc * spread, float.Sqrt(float.Max(0f, 1f - disc.LengthSquared() * spread * spread))));
                return;
            }
        }
    }

    private static readonly RandomSource FallbackRandom = new(1);
}
