/*
 * Plays a pretend video advert and tells the ad service how it ended. Build creates the scene
 * objects and keeps references to the parts that change; it has to run before OnCreate, which
 * turns off the other pointer routers and needs the overlay's own to exist so it can leave it on.
 * From then on OnFrame drives everything: it starts the timing, checks for an ending, and
 * otherwise hands the elapsed seconds to Animate. A click only sets a flag that OnFrame reads, so
 * every ending goes through End, which gives the pointer back before reporting.
 */
using System.Globalization;
using System.Numerics;
using Driftwall.Engine;
using Driftwall.Monetisation;

namespace Driftwall.App.Ads;

/// <summary>
/// The simulated video: a full-window overlay drawn by its own camera above everything else, with a
/// moving picture, a countdown, a progress bar and a skip control that unlocks after the skip delay.
/// It counts real time, reports its result once from its per-frame moment, and is then removed.
/// A video that could not be shown reports "failed" on its first frame without drawing.
/// </summary>
public sealed class AdOverlay : Component
{
    public const string SkipName = "AdSkip";
    /// <summary>
    /// Sizes _blobs and drives both the building and the moving loop. Build takes one tint per
    /// shape by index, so a higher count needs more tints there or it throws.
    /// </summary>
    private const int Blobs = 5;

    private readonly SimulatedRewardedVideo _service;
    private readonly float _length;
    private readonly float _skipDelay;
    private readonly bool _playable;
    private readonly UiRect[] _blobs = new UiRect[Blobs];
    /// <summary>
    /// NaN means not started, since zero could be a real clock reading. The first OnFrame sets it,
    /// so time spent before that frame does not count as played.
    /// </summary>
    private double _startedAt = double.NaN;
    private bool _skipRequested;
    private bool _ended;
    /// <summary>
    /// Last number written to the countdown. It starts at -1, which the clamped value in Animate
    /// cannot be, so the first call writes the text.
    /// </summary>
    private int _shownSeconds = -1;
    /// <summary>
    /// Has to agree with the button's Interactable = false in Build, because Animate touches the
    /// button only when this value changes.
    /// </summary>
    private bool _skipShownOpen;
    private UiText? _countdown;
    private UiRect? _progressFill;
    private UiButton? _skip;
    private UiText? _skipText;
    private UiImage? _skipImage;
    private UiPointerRouter? _router;
    private UiCanvas? _canvas;
    /// <summary>
    /// Holds only routers this overlay turned off itself, so one that was already disabled stays
    /// disabled afterwards.
    /// </summary>
    private readonly List<UiPointerRouter> _paused = new();

    internal AdOverlay(SimulatedRewardedVideo service, string placementId, float length, float skipDelay, bool playable)
    {
        _service = service;
        PlacementId = placementId;
        _length = length;
        _skipDelay = skipDelay;
        _playable = playable;
    }

    public string PlacementId { get; }

    public bool Showing => _playable && !_ended;

    /// <summary>Real seconds played so far.</summary>
    public float Played => double.IsNaN(_startedAt) ? 0f : (float)(World.Clock.UnscaledTime - _startedAt);

    /// <summary>
    /// With a delay of 3, this is false at 2.9 seconds and true at 3. A delay of 0 allows a skip
    /// even before the first frame, when Played is still 0.
    /// </summary>
    public bool CanSkip => Showing && Played >= _skipDelay;

    /// <summary>The skip control: ends the video without its reward, once the skip delay has passed.</summary>
    public void Skip()
    {
        if (CanSkip)
        {
            _skipRequested = true;
        }
    }

    // The video is modal: while it shows, no control beneath it reacts to the pointer.
    protected override void OnCreate()
    {
        if (!_playable)
        {
            return;
        }
        var routers = new List<UiPointerRouter>();
        World.FindAll(routers);
        foreach (var router in routers)
        {
            if (!ReferenceEquals(router, _router) && router.Enabled)
            {
                router.Enabled = false;
                _paused.Add(router);
            }
        }
    }

    /// <summary>
    /// Covers removal before the video has ended. After a normal end the list is already empty and
    /// this does nothing.
    /// </summary>
    protected override void OnDestroyed() => ResumeOthers();

    private void ResumeOthers()
    {
        foreach (var router in _paused)
        {
            router.Enabled = true;
        }
        _paused.Clear();
    }

    protected override void OnFrame()
    {
        if (_ended)
        {
            return;
        }
        if (!_playable)
        {
            End(VideoResult.Failed);
            return;
        }
        if (double.IsNaN(_startedAt))
        {
            _startedAt = World.Clock.UnscaledTime;
        }
        FitToScreen();
        var played = Played;
        // Tested before the length, so a skip accepted earlier wins over finishing when both fall
        // in the same frame.
        if (_skipRequested)
        {
            End(VideoResult.Skipped);
            return;
        }
        // A length of 0 finishes on the first frame, where played is 0.
        if (played >= _length)
        {
            End(VideoResult.Finished);
            return;
        }
        Animate(played);
    }

    private void End(VideoResult result)
    {
        // Set first, so Showing is already false and OnFrame cannot report again, whatever the
        // service does in its callback. The routers come back before that call too, so the service
        // finds the other controls working.
        _ended = true;
        ResumeOthers();
        _service.Ended(this, result);
    }

    private void Animate(float played)
    {
        // Rounds up, so a 6 second video shows 6 at 0.1 seconds and still 1 at 5.2.
        var left = Math.Max(0, (int)float.Ceiling(_length - played));
        if (left != _shownSeconds && _countdown is not null)
        {
            _shownSeconds = left;
            _countdown.Text = left.ToString(CultureInfo.InvariantCulture);
        }
        // A zero length counts as complete, which avoids 0 / 0 giving a NaN width.
        var progress = _length > 0f ? Math.Clamp(played / _length, 0f, 1f) : 1f;
        if (_progressFill is not null)
        {
            _progressFill.Size = new Vector2(ProgressWidth * progress, _progressFill.Size.Y);
        }
        // The same threshold as CanSkip, so the button opens exactly when Skip would accept a
        // click.
        var open = played >= _skipDelay;
        if (_skip is not null && _skipText is not null && _skipImage is not null)
        {
            if (open != _skipShownOpen)
            {
                _skipShownOpen = open;
                _skip.Interactable = open;
                _skipImage.Colour = open ? UiLook.Accent : UiLook.PanelRaised;
                _skipText.Text = "Skip";
            }
            if (!open)
            {
                // While closed the remainder is above zero, so this is at least 1: with a delay of
                // 3, played 2.4 gives "Skip in 1".
                var wait = (int)float.Ceiling(_skipDelay - played);
                if (wait != _skipWaitShown)
                {
                    _skipWaitShown = wait;
                    _skipText.Text = "Skip in " + wait.ToString(CultureInfo.InvariantCulture);
                }
            }
        }
        for (var i = 0; i < Blobs; i++)
        {
            // Each shape has its own speed and starting offset, so they drift apart. Shape 0 at 2
            // seconds has phase 0.7 and sits near (193, 92). These entries are not null-checked,
            // so Build must have filled them.
            var phase = played * (0.35f + 0.11f * i) + i * 1.7f;
            _blobs[i].AnchoredPosition = new Vector2(float.Sin(phase) * 300f, float.Cos(phase * 1.3f) * 150f);
        }
    }

    private int _skipWaitShown = -1;

    /// <summary>A portrait screen scales the overlay by its width; a landscape window by its height, so the card fits either way.</summary>
    private void FitToScreen()
    {
        // During Build the object has no world yet, so the canvas keeps its portrait values until
        // OnFrame calls this again. Calling it each frame also follows a resized window.
        if (_canvas is null || Object.World is not { } world)
        {
            return;
        }
        var landscape = world.Screen.Width > world.Screen.Height;
        _canvas.ReferenceResolution = landscape ? new Vector2(1920f, 1080f) : new Vector2(1080f, 1920f);
        _canvas.MatchWidthOrHeight = landscape ? 1f : 0f;
    }

    /// <summary>
    /// Sizes are in canvas reference units. The 1000 wide card fits the 1080 portrait width, and
    /// card plus caption span -344 to 352 vertically, within the 1080 landscape height.
    /// </summary>
    private const float CardWidth = 1000f;
    private const float CardHeight = 640f;
    private const float CardCentreY = -24f;
    private const float ProgressWidth = 660f;

    // ------------------------------------------------------------------ building

    /// <summary>Builds the overlay's tree under its object, before the object joins the world.</summary>
    internal void Build()
    {
        if (!_playable)
        {
            return;
        }
        var camera = Object.Add(new Camera { Depth = 1000, Clear = CameraClear.DepthOnly, CullingMask = 0 });
        _canvas = Object.Add(new UiCanvas { Camera = camera, ReferenceResolution = new Vector2(1080f, 1920f), MatchWidthOrHeight = 0f });
        var canvas = _canvas;
        FitToScreen();
        _router = Object.Add(new UiPointerRouter { Canvas = canvas });

        var backdrop = Child(Object, "AdBackdrop");
        backdrop.Add(new UiRect()).Stretch();
        backdrop.Add(new UiImage { Colour = new Colour(0.02f, 0.02f, 0.04f, 1f) });

        // Everything of the video sits on its card (the skip control and the countdown inside its
        // edges), the card centred with a caption above it: on any window shape nothing straddles or leaves it.
        var screen = Child(Object, "AdVideo");
        screen.Add(new UiRect()).Place(new Vector2(0.5f, 0.5f), new Vector2(CardWidth, CardHeight), new Vector2(0f, CardCentreY));
        screen.Add(new UiImage { Colour = new Colour(0.09f, 0.1f, 0.16f, 1f), CornerRadius = UiLook.CornerRadius, Shadow = true });
        Colour[] tints =
        [
            new(0.98f, 0.45f, 0.35f, 0.9f), new(0.3f, 0.65f, 1f, 0.9f), new(0.95f, 0.8f, 0.3f, 0.9f),
            new(0.45f, 0.9f, 0.6f, 0.9f), new(0.75f, 0.45f, 0.95f, 0.9f),
        ];
        var stage = Child(screen, "AdStage");
        stage.Add(new UiRect()).Stretch(0f, 120f, 0f, 80f);
        stage.Add(new UiClip());
        for (var i = 0; i < Blobs; i++)
        {
            var blob = Child(stage, "AdShape" + i.ToString(CultureInfo.InvariantCulture));
            var size = 120f + 30f * i;
            _blobs[i] = blob.Add(new UiRect()).Place(new Vector2(0.5f, 0.5f), new Vector2(size, size));
            blob.Add(new UiImage { Colour = tints[i], CornerRadius = size * 0.5f, RaycastTarget = false });
        }
        var title = Child(screen, "AdTitle");
        title.Add(new UiRect()).Place(new Vector2(0f, 1f), new Vector2(700f, 56f), new Vector2(40f, -24f));
        title.Add(new UiText { Text = "Sponsored video", Size = UiLook.TitleSize, Colour = UiLook.Text, Align = TextAlign.Left, RaycastTarget = false });

        var caption = Child(Object, "AdCaption");
        caption.Add(new UiRect()).Place(new Vector2(0.5f, 0.5f), new Vector2(CardWidth, 48f), new Vector2(0f, CardCentreY + CardHeight * 0.5f + 8f), new Vector2(0.5f, 0f));
        caption.Add(new UiText { Text = "Watch to the end to set your wallpaper", Size = UiLook.CaptionSize, Colour = UiLook.TextMuted, Align = TextAlign.Left, RaycastTarget = false });

        // The controls are the overlay's own children (where callers find them), placed from the
        // centre onto the card: its top right for the countdown, its bottom for progress and skip.
        var top = CardCentreY + CardHeight * 0.5f;
        var bottom = CardCentreY - CardHeight * 0.5f;
        var centre = new Vector2(0.5f, 0.5f);
        var badge = Child(Object, "AdCountdown");
        badge.Add(new UiRect()).Place(centre, new Vector2(72f, 72f), new Vector2(CardWidth * 0.5f - 24f, top - 16f), new Vector2(1f, 1f));
        badge.Add(new UiImage { Colour = UiLook.PanelRaised, CornerRadius = 36f, RaycastTarget = false });
        var count = Child(badge, "AdCountdownText");
        count.Add(new UiRect()).Stretch();
        _countdown = count.Add(new UiText { Size = UiLook.LabelSize, Colour = UiLook.Text, RaycastTarget = false });

        var track = Child(Object, "AdProgress");
        // Runs from x -460 to 200, while the skip control starts at 476 - 240 = 236, leaving a gap
        // of 36. Both are centred on y -284; changing ProgressWidth or the skip size affects that
        // gap.
        track.Add(new UiRect()).Place(centre, new Vector2(ProgressWidth, 12f), new Vector2(-CardWidth * 0.5f + 40f, bottom + 54f), new Vector2(0f, 0f));
        track.Add(new UiImage { Colour = UiLook.Track, CornerRadius = 6f, RaycastTarget = false });
        var fill = Child(track, "AdProgressFill");
        // Starts with no width; Animate changes only the width, giving 330 of 660 at the halfway
        // point.
        _progressFill = fill.Add(new UiRect()).Place(new Vector2(0f, 0.5f), new Vector2(0f, 12f));
        fill.Add(new UiImage { Colour = UiLook.Accent, CornerRadius = 6f, RaycastTarget = false });

        var skip = Child(Object, SkipName);
        skip.Add(new UiRect()).Place(centre, new Vector2(240f, 80f), new Vector2(CardWidth * 0.5f - 24f, bottom + 20f), new Vector2(1f, 0f));
        _skipImage = skip.Add(new UiImage { Colour = UiLook.PanelRaised, CornerRadius = UiLook.CornerRadius, Shadow = true });
        _skip = skip.Add(new UiButton { Graphic = _skipImage, Interactable = false });
        // Goes through Skip, so the delay is checked again there as well as by the button's
        // Interactable state.
        _skip.Clicked += _ => Skip();
        var skipLabel = Child(skip, "AdSkipText");
        skipLabel.Add(new UiRect()).Stretch();
        // The label ignores the pointer so that clicks reach the button's image behind it.
        _skipText = skipLabel.Add(new UiText { Text = "Skip", Size = UiLook.LabelSize, Colour = UiLook.Text, RaycastTarget = false });
        // Fills in the first picture before any frame runs, and needs all the references above.
        // With 6 and 3 seconds it shows "6" and "Skip in 3"; with no delay it opens the button at
        // once.
        Animate(0f);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Node.SetParent(parent.Node, keepWorldPose: false);
        return child;
    }
}
