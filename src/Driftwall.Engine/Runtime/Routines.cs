using System.Collections;

namespace Driftwall.Engine;

/// <summary>
/// What a routine can yield. Yielding null (or anything else) waits one frame.
/// <list type="bullet">
/// <item><see cref="Seconds"/>: until this much scaled time has passed (a time scale of 0.5 makes
/// a 2 s wait last 4 s of real time; at time scale 0 it never ends).</item>
/// <item><see cref="RealSeconds"/>: until this much real time has passed, whatever the time scale.</item>
/// <item><see cref="Until"/>: until the condition is true; tested once per routine step, the first
/// time in the step after the yield.</item>
/// <item><see cref="Frames"/>: this many routine steps.</item>
/// <item>Another <see cref="IEnumerator"/>: runs it as a nested routine and resumes when it ends.</item>
/// </list>
/// </summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new ScaledWait(seconds);
    public static Wait RealSeconds(float seconds) => new RealWait(seconds);
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);
    public static Wait Frames(int frames) => new FrameWait(frames);

    internal abstract void Begin(Clock clock);

    internal abstract bool IsOver(Clock clock);

    private sealed class ScaledWait(float seconds) : Wait
    {
        private double _end;
        internal override void Begin(Clock clock) => _end = clock.Time + seconds;
        internal override bool IsOver(Clock clock) => clock.Time >= _end - 1e-9;
    }

    private sealed class RealWait(float seconds) : Wait
    {
        private double _end;
        internal override void Begin(Clock clock) => _end = clock.UnscaledTime + seconds;
        internal override bool IsOver(Clock clock) => clock.UnscaledTime >= _end - 1e-9;
    }

    private sealed class ConditionWait(Func<bool> condition) : Wait
    {
        internal override void Begin(Clock clock) { }
        internal override bool IsOver(Clock clock) => condition();
    }

    private sealed class FrameWait(int frames) : Wait
    {
        private int _left;
        internal override void Begin(Clock clock) => _left = frames;
        internal override bool IsOver(Clock clock) => --_left <= 0;
    }
}

/// <summary>A running routine; stop it with <see cref="Stop"/>.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal Wait? Waiting;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>
/// Steps resumable routines once per frame, after the per-frame work. A routine started during
/// a frame first runs in the next frame's step, so the list being walked never changes under the
/// walker. A routine ends when its body ends, when it is stopped, or when its owner's object is
/// destroyed or deactivated.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Clock _clock;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _starting = new();

    internal RoutineScheduler(Clock clock) => _clock = clock;

    public int Count => _running.Count + _starting.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        _starting.Add(routine);
        return routine;
    }

    internal void StopAllOf(Component owner)
    {
        foreach (var r in _running)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.IsRunning = false;
            }
        }
        foreach (var r in _starting)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.IsRunning = false;
            }
        }
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in _running)
        {
            if (ReferenceEquals(r.Owner.Object, obj))
            {
                r.IsRunning = false;
            }
        }
        foreach (var r in _starting)
        {
            if (ReferenceEquals(r.Owner.Object, obj))
            {
                r.IsRunning = false;
            }
        }
    }

    internal void Step()
    {
        if (_starting.Count > 0)
        {
            _running.AddRange(_starting);
            _starting.Clear();
        }
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _running[i];
            if (routine.IsRunning && OwnerGone(routine))
            {
                routine.IsRunning = false;
            }
            if (!routine.IsRunning)
            {
                continue;
            }
            if (routine.Waiting is not null)
            {
                if (!routine.Waiting.IsOver(_clock))
                {
                    continue;
                }
                routine.Waiting = null;
            }
            Advance(routine);
        }
        _running.RemoveAll(static r => !r.IsRunning);
    }

    private static bool OwnerGone(Routine routine)
    {
        var obj = routine.Owner.Object;
        return obj is null || obj.IsDestroyed || routine.Owner.Destroyed || !obj.ActiveInHierarchy;
    }

    private void Advance(Routine routine)
    {
        while (routine.IsRunning && routine.Frames.Count > 0)
        {
            var body = routine.Frames.Peek();
            if (!body.MoveNext())
            {
                routine.Frames.Pop();
                continue;
            }
            switch (body.Current)
            {
                case Wait wait:
                    wait.Begin(_clock);
                    routine.Waiting = wait;
                    return;
                case IEnumerator nested:
                    routine.Frames.Push(nested);
                    continue;
                default:
                    return;
            }
        }
        routine.IsRunning = false;
    }
}
