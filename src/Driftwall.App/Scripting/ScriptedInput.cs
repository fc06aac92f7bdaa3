using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.App.Scripting;

/// <summary>
/// Input that a script plays: taps, drags and key presses queued frame by frame, given in window
/// pixels with the origin at the top left and handed to the engine with the origin at the bottom
/// left, as a real pointer's would be. Anything else (focus, sensors) comes from the fallback source.
/// </summary>
public sealed class ScriptedInput(IInputSource fallback) : IInputSource
{
    private readonly Queue<Action<InputState, ScreenInfo>> _frames = new();

    public bool Idle => _frames.Count == 0;

    public void Poll(InputState state, ScreenInfo screen)
    {
        fallback.Poll(state, screen);
        if (_frames.TryDequeue(out var frame))
        {
            frame(state, screen);
        }
    }

    private static Vector2 ToEngine(float x, float y, ScreenInfo screen) => new(x, screen.Height - y);

    /// <summary>A press and a release at one point, over two frames.</summary>
    public void Tap(float x, float y)
    {
        _frames.Enqueue((s, screen) =>
        {
            var p = ToEngine(x, y, screen);
            s.PointerPosition = p;
            s.AddTouch(new TouchPoint(0, p, Vector2.Zero, PointerPhase.Began));
        });
        _frames.Enqueue((s, screen) =>
        {
            var p = ToEngine(x, y, screen);
            s.PointerPosition = p;
            s.AddTouch(new TouchPoint(0, p, Vector2.Zero, PointerPhase.Ended));
        });
    }

    /// <summary>A press at the start, moves over <paramref name="frames"/> frames, a release at the end.</summary>
    public void Drag(float x1, float y1, float x2, float y2, int frames)
    {
        _frames.Enqueue((s, screen) =>
        {
            var p = ToEngine(x1, y1, screen);
            s.PointerPosition = p;
            s.AddTouch(new TouchPoint(0, p, Vector2.Zero, PointerPhase.Began));
        });
        for (var k = 1; k <= frames; k++)
        {
            var t0 = (k - 1) / (float)frames;
            var t1 = k / (float)frames;
            _frames.Enqueue((s, screen) =>
            {
                var a = ToEngine(x1 + (x2 - x1) * t0, y1 + (y2 - y1) * t0, screen);
                var b = ToEngine(x1 + (x2 - x1) * t1, y1 + (y2 - y1) * t1, screen);
                s.PointerPosition = b;
                s.AddTouch(new TouchPoint(0, b, b - a, PointerPhase.Moved));
            });
        }
        _frames.Enqueue((s, screen) =>
        {
            var p = ToEngine(x2, y2, screen);
            s.PointerPosition = p;
            s.AddTouch(new TouchPoint(0, p, Vector2.Zero, PointerPhase.Ended));
        });
    }

    /// <summary>A key pressed in one frame and released in the next.</summary>
    public void Key(Key key)
    {
        _frames.Enqueue((s, _) => s.Press(key));
        _frames.Enqueue((s, _) => s.Release(key));
    }
}
