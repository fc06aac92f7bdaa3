using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Render;

/// <summary>
/// Turns the left mouse button into the engine's one touch. A press and its release can arrive
/// between two frames (a touchpad tap, a synthetic click): the touch then begins in this frame
/// and ends in the next, so the UI sees a whole press and release instead of losing the release.
/// </summary>
public sealed class MouseTouch
{
    private bool _touching;
    private bool _releasePending;
    private Vector2 _last;

    public bool Touching => _touching;

    /// <summary>
    /// One frame: <paramref name="pressed"/> and <paramref name="released"/> are the button's
    /// edges since the last frame, <paramref name="down"/> whether it is held now.
    /// </summary>
    public void Step(InputState state, Vector2 position, bool pressed, bool released, bool down)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (_releasePending)
        {
            _releasePending = false;
            _touching = false;
            state.AddTouch(new TouchPoint(0, position, position - _last, PointerPhase.Ended));
            if (!pressed)
            {
                return;
            }
        }
        if (pressed && !_touching)
        {
            _touching = true;
            _last = position;
            state.AddTouch(new TouchPoint(0, position, Vector2.Zero, PointerPhase.Began));
            // Released again before this frame: end the touch next frame.
            _releasePending = released || !down;
            return;
        }
        if (!_touching)
        {
            return;
        }
        if (released || !down)
        {
            _touching = false;
            state.AddTouch(new TouchPoint(0, position, position - _last, PointerPhase.Ended));
            return;
        }
        var delta = position - _last;
        _last = position;
        state.AddTouch(new TouchPoint(0, position, delta, delta == Vector2.Zero ? PointerPhase.Stationary : PointerPhase.Moved));
    }
}
