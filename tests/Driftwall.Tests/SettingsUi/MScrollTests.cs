/*
 * Plays a scripted finger drag through the engine's input, canvas and pointer router, and checks
 * how far MScroll moves its content. Touches holds one touch per frame, and the world takes the
 * next one from it as it steps.
 */
using System.Numerics;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Tests.SettingsUi;

public class MScrollTests
{
    private sealed class Touches : IInputSource
    {
        private readonly Queue<TouchPoint> _frames = new();

        public void Poll(InputState state, ScreenInfo screen)
        {
            state.BeginFrame();
            if (_frames.TryDequeue(out var t))
            {
                state.AddTouch(t);
                state.PointerPosition = t.Position;
            }
        }

        /// <summary>
        /// Queues steps + 1 frames: one press at the start, then the moves. The cast keeps k /
        /// steps from being an integer division, and the last move lands exactly on the end point.
        /// </summary>
        public void Drag(Vector2 from, Vector2 to, int steps)
        {
            _frames.Enqueue(new TouchPoint(0, from, Vector2.Zero, PointerPhase.Began));
            for (var k = 1; k <= steps; k++)
            {
                _frames.Enqueue(new TouchPoint(0, Vector2.Lerp(from, to, k / (float)steps), Vector2.Zero, PointerPhase.Moved));
            }
        }
    }

    [Theory]
    [InlineData(1f, 300f)]
    [InlineData(2.5f, 750f)]
    [InlineData(0.5f, 150f)]
    public void A_drag_moves_the_content_by_the_pointer_travel_times_the_scroll_factor(float factor, float expected)
    {
        var touches = new Touches();
        var world = new World(1080, 1920) { InputSource = touches };
        var canvasObject = world.Create("Canvas");
        canvasObject.Add(new Camera());
        // The reference resolution equals the screen, so one pixel of travel is one canvas unit.
        canvasObject.Add(new UiCanvas { ReferenceResolution = new Vector2(1080, 1920) });
        canvasObject.Add(new UiPointerRouter());
        var view = world.Create("View", canvasObject.Node);
        view.Add(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(1000, 1000) });
        view.Add(new UiImage());
        var contentObject = world.Create("Content", view.Node);
        // Content 4000 high in a view 1000 high can lie between -3000 and 0. The longest expected
        // move, 750, ends at -2250, so clamping never hides the factor.
        var content = contentObject.Add(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new Vector2(0, -3000), Size = new Vector2(1000, 4000) });
        var scroll = view.Add(new MScroll { Content = content, Horizontal = false, Inertia = false, MovementType = UiScrollMovement.Clamped });
        scroll.scrollFactor = factor;
        world.Step(1f / 60f);

        touches.Drag(new Vector2(500, 200), new Vector2(500, 500), steps: 6);
        // One press and six moves make seven frames.
        for (var i = 0; i < 7; i++)
        {
            world.Step(1f / 60f);
        }

        Assert.Equal(factor, scroll.m_ScrollFactor);
        Assert.Equal(-3000f + expected, content.AnchoredPosition.Y, 1);
    }
}
