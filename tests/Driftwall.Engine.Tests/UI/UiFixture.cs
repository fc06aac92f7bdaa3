/*
 * Gives the UI tests a small world they can drive by hand. UiFixture builds the world, canvas,
 * camera and router, and hands the world a TouchScript as its input source. Tests add boxes, run
 * Step once to lay them out, then queue touches and step again; each Poll plays at most one queued
 * action. Recorder is the target that bindings call, so a test can compare what arrived.
 */
using System.Numerics;

namespace Driftwall.Engine.Tests.UI;

/// <summary>Touches and pointer moves queued frame by frame, in screen pixels from the bottom left.</summary>
internal sealed class TouchScript : IInputSource
{
    /// <summary>
    /// One entry is one frame of input, so two queued touches cannot fall in the same frame.
    /// </summary>
    private readonly Queue<Action<InputState>> _frames = new();

    /// <summary>
    /// Starts far off the screen, so that nothing lies under the pointer before the first touch.
    /// </summary>
    public Vector2 Pointer { get; set; } = new(-1000, -1000);

    /// <summary>
    /// The pointer is copied last because the queued action may have just moved it. With an empty
    /// queue it stays where the last touch left it.
    /// </summary>
    public void Poll(InputState state, ScreenInfo screen)
    {
        state.BeginFrame();
        if (_frames.TryDequeue(out var frame))
        {
            frame(state);
        }
        state.PointerPosition = Pointer;
    }

    public void Down(float x, float y) => Touch(x, y, PointerPhase.Began);

    public void Move(float x, float y) => Touch(x, y, PointerPhase.Moved);

    public void Up(float x, float y) => Touch(x, y, PointerPhase.Ended);

    /// <summary>
    /// The empty action still uses up a frame, which delays whatever is queued after it.
    /// </summary>
    public void Idle() => _frames.Enqueue(_ => { });

    public void Wheel(float notches) => _frames.Enqueue(s => s.Wheel = notches);

    /// <summary>
    /// Pointer is set inside the queued action, so it moves when the frame is played and not when
    /// the touch is queued.
    /// </summary>
    private void Touch(float x, float y, PointerPhase phase) => _frames.Enqueue(s =>
    {
        var p = new Vector2(x, y);
        Pointer = p;
        s.AddTouch(new TouchPoint(0, p, Vector2.Zero, phase));
    });
}

/// <summary>What bound operations received.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Kept in call order; tests compare the whole list, so an extra or repeated call fails them.
    /// </summary>
    public List<string> Calls = new();

    public void Hit() => Calls.Add("hit");

    public void HitNumber(float value) => Calls.Add($"number {value}");

    public void HitText(string text) => Calls.Add($"text {text}");

    public void HitObject(SceneObject obj) => Calls.Add($"object {obj.Name}");

    public void Slid(UiSlider slider) => Calls.Add($"slid {slider.Value}");
}

/// <summary>A 1080 × 1920 screen with a canvas at reference 1080 × 1920 (one unit = one pixel) and its router.</summary>
internal sealed class UiFixture
{
    /// <summary>
    /// Sixty steps make one second, which tests of speed per second rely on.
    /// </summary>
    public const float Dt = 1f / 60f;

    public UiFixture(int width = 1080, int height = 1920)
    {
        // Touches can be used here because property initialisers run before the constructor's
        // body.
        World = new World(width, height) { InputSource = Touches };
        Root = World.Create("Canvas");
        Camera = Root.Add(new Camera());
        Canvas = Root.Add(new UiCanvas { ReferenceResolution = new Vector2(1080, 1920) });
        Router = Root.Add(new UiPointerRouter());
    }

    public World World { get; }
    public TouchScript Touches { get; } = new();
    public SceneObject Root { get; }
    public Camera Camera { get; }
    public UiCanvas Canvas { get; }
    public UiPointerRouter Router { get; }

    /// <summary>An object whose rectangle has its bottom left at (x, y) of the parent, with a flat image.</summary>
    public SceneObject Box(string name, float x, float y, float w, float h, SceneObject? parent = null, bool image = true)
    {
        var o = World.Create(name, (parent ?? Root).Node);
        // With both anchors and the pivot at zero, the anchored position is the bottom left corner
        // and Size is the full size, with nothing added by stretching.
        o.Add(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new Vector2(x, y), Size = new Vector2(w, h) });
        if (image)
        {
            o.Add(new UiImage());
        }
        return o;
    }

    public UiButton Button(string name, float x, float y, float w, float h, SceneObject? parent = null) =>
        Box(name, x, y, w, h, parent).Add(new UiButton());

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(Dt);
        }
    }

    /// <summary>A press, moves in <paramref name="steps"/> frames, and a release; the frames run.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        // With 5 steps from y 100 to 600 the moves land on 200, 300, 400, 500 and 600. The last
        // move is already at the end point, so the release adds no travel.
        Touches.Down(from.X, from.Y);
        for (var k = 1; k <= steps; k++)
        {
            var p = Vector2.Lerp(from, to, k / (float)steps);
            Touches.Move(p.X, p.Y);
        }
        Touches.Up(to.X, to.Y);
        // One frame for the press, one for each move and one for the release: 5 steps need 7
        // frames. Touches queued earlier would use up some of these.
        Step(steps + 2);
    }

    public void Tap(float x, float y)
    {
        Touches.Down(x, y);
        Touches.Up(x, y);
        Step(2);
    }
}
