/*
 * Collects the settings screen's cards, controls, tooltips and sheets once on the first frame,
 * then corrects and arranges them on each later frame. OnFrame runs its steps in a fixed order:
 * make sure a panel is shown, refresh the preview's button, title and colours, run the toast and
 * double-click timers, lay out the desktop panels, then move the focus ring and the tooltip. The
 * steps share no messages; they read which panels of lp are active and which wallpaper is active
 * there. The desktop restyling happens once, guarded by a flag, while the desktop placement is
 * redone each frame so that it follows the window's size. Search and the favourites filter hide
 * cards, and the grid then closes up around those still active.
 */
using System.Numerics;
using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Monetisation;

namespace Driftwall.Wallpaper;

/// <summary>
/// Arranges the settings screen and keeps it usable. On the desktop (<see cref="ScreenInfo.Desktop"/>)
/// it lays the same panels out for a landscape window of any size, in logical pixels times the
/// monitor's scale: a grid of landscape cards that fills the width, with search and a favourites
/// filter; the preview's bar at the bottom; the customisation panels at the right beside the live
/// wallpaper; text at desktop sizes. Phone and tablet screens keep the scene's own arrangement.
/// On every screen it offers Customise only when the wallpaper has something to customise, brings
/// back a screen when none is shown, names the previewed wallpaper, confirms a set wallpaper,
/// closes the exit dialog when the settings are hidden, and gives a wallpaper previewed for the
/// first time its own colours instead of grey. Keyboard: arrows move a visible focus ring between
/// the shown controls and Enter presses the focused one; a second click right after a card's opens
/// its preview sets the wallpaper.
/// </summary>
/// <remarks>Runs in the per-frame moment, after the pointer router when it was added later; the canvas lays out what it set after all per-frame work.</remarks>
public sealed class SettingsLayout : Component
{
    /// <summary>
    /// OnFrame stops at once while this is null, and the private steps it calls use lp! on the
    /// strength of that check. Calling one of them from elsewhere needs the same check first.
    /// </summary>
    public LoadPapers? lp;
    public UiCanvas? canvas;
    public uAsystem? gate;
    public Main? main;
    public SceneObject? focusRing;
    public SceneObject? tooltip;
    public SceneObject? toast;

    /// <summary>
    /// Counted in unscaled seconds from the moment a card reports its preview, not from the first
    /// press.
    /// </summary>
    public float doubleClickSeconds = 0.45f;
    /// <summary>
    /// How long the "wallpaper set" toast stays; a line shown through Say stays twice as long.
    /// </summary>
    public float toastSeconds = 2.5f;
    public float tooltipDelay = 0.45f;

    // Desktop sizes (logical pixels).
    public const float Margin = 24f;
    /// <summary>The card width the grid aims for; the columns are as many as come nearest to it.</summary>
    public const float CardWidth = 340f;
    /// <summary>
    /// The grid's upper limit; ArrangeList also holds it to at least two columns.
    /// </summary>
    public const int MaxColumns = 6;
    public const float Gap = 16f;
    public const float TitleSize = 24f;
    public const float LabelSize = 16f;
    public const float ValueSize = 15f;
    public const float CaptionSize = 14f;

    /// <summary>
    /// Filled once on the first frame; its order is the order of the grid, row by row.
    /// </summary>
    private readonly List<WallpaperCard> _cards = new();
    /// <summary>
    /// What the arrow keys can reach. Filled on the first frame, and by Adopt for panels built
    /// later.
    /// </summary>
    private readonly List<UiControl> _controls = new();
    private readonly List<Tooltip> _tips = new();
    /// <summary>
    /// Entries may be null where lp has no such panel, so a loop over it has to test each one.
    /// </summary>
    private SceneObject?[] _sheets = [];
    private UiTextField? _search;
    private SceneObject? _favouritesButton;
    private UiImage? _favouritesImage;
    private SceneObject? _empty;
    private UiText? _previewTitle;
    private UiText? _subtitle;
    private UiButton? _customise;
    private UiButton? _setButton;
    private UiRect? _focusRect;
    private UiRect? _tooltipRect;
    private UiText? _tooltipText;
    private UiControl? _focused;
    /// <summary>
    /// True only while _focused is set; SetFocus writes the two together. It tells whether the ring
    /// is shown.
    /// </summary>
    private bool _keyboardFocus;
    private Tooltip? _tipShown;
    private float _tipTime;
    private string _query = "";
    private bool _favouritesOnly;
    /// <summary>
    /// Guards ApplyDesktopLook, which must not run twice: it converts sizes in place, so a title of
    /// 36 becomes 24 and a second run would make it 15.
    /// </summary>
    private bool _desktopApplied;
    private SceneObject? _shownPap;
    private string _titleFor = "";
    private bool _wasChanged;
    private float _toastLeft;
    private WallpaperCard? _lastCard;
    private float _lastCardAt = float.NegativeInfinity;
    private Vector2 _lastCardPointer;

    public bool FavouritesOnly => _favouritesOnly;
    public string Query => _query;
    public UiControl? Focused => _focused;

    /// <summary>Takes the controls of a panel built in code after the screen's first frame into the focus ring's reach (destroyed ones drop out).</summary>
    public void Adopt(SceneObject built)
    {
        ArgumentNullException.ThrowIfNull(built);
        // Destroyed controls go first, so a panel that was torn down and rebuilt leaves no dead
        // entries for the focus search to walk.
        _controls.RemoveAll(static c => c.Object is null || c.Object.IsDestroyed);
        var found = new List<UiControl>();
        built.GetAllInChildren(found, includeInactive: true);
        foreach (var c in found)
        {
            // Adopting the same panel again adds nothing twice.
            if (!_controls.Contains(c))
            {
                _controls.Add(c);
            }
        }
    }

    /// <summary>The search box's binding: filters the cards by its text.</summary>
    public void Filter(UiTextField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        Search(field.Text);
    }

    /// <summary>Filters the cards to those whose name or tags begin with the words of <paramref name="query"/>.</summary>
    public void Search(string query)
    {
        // A null query counts as empty. The text is kept, so toggling the favourites later still
        // filters by it.
        _query = query ?? "";
        ApplyFilter();
    }

    /// <summary>Shows only the favourites, or every wallpaper again.</summary>
    public void ToggleFavourites()
    {
        _favouritesOnly = !_favouritesOnly;
        if (_favouritesImage is not null)
        {
            _favouritesImage.OutlineThickness = _favouritesOnly ? 2f : 0f;
        }
        ApplyFilter();
    }

    /// <summary>
    /// The lookups come before ApplyDesktopLook because that method uses the search box, favourites
    /// button and subtitle found here. Hidden objects are collected too, since most panels are not
    /// showing yet. A piece the scene lacks leaves its field null, and the step that would use it
    /// skips it.
    /// </summary>
    protected override void OnFirstFrame()
    {
        if (lp?.changeWall is { } list)
        {
            list.GetAllInChildren(_cards, includeInactive: true);
            foreach (var card in _cards)
            {
                card.Shown += CardShown;
            }
            _search = list.FindChild("Search")?.Get<UiTextField>();
            _favouritesButton = list.FindChild("FavouritesOnly");
            _favouritesImage = _favouritesButton?.Get<UiImage>();
            _empty = list.FindChild("Empty");
            _subtitle = list.FindChild("Subtitle")?.Get<UiText>();
        }
        _previewTitle = lp?.preView?.FindChild("TopPill")?.FindChild("Label")?.Get<UiText>();
        var bar = lp?.preView?.FindChild("BottomBar");
        _customise = bar?.FindChild("Customise")?.Get<UiButton>();
        _setButton = bar?.FindChild("SetWallpaper")?.Get<UiButton>();
        Object.GetAllInChildren(_controls, includeInactive: true);
        Object.GetAllInChildren(_tips, includeInactive: true);
        _sheets = [lp?.customSingle, lp?.customDual, lp?.colorPick1, lp?.colorPick2, lp?.bgCol, lp?.pLightColor];
        _focusRect = focusRing?.Get<UiRect>();
        _tooltipRect = tooltip?.Get<UiRect>();
        _tooltipText = tooltip?.FindChild("Label")?.Get<UiText>();
        if (World.Screen.Desktop)
        {
            ApplyDesktopLook();
        }
        ApplyFilter();
    }

    protected override void OnDisabled()
    {
        // Hiding the settings closes the exit dialog: showing them again starts on the screen, not on a question.
        if (lp?.exitDialog is { ActiveSelf: true } dialog)
        {
            dialog.SetActive(false);
        }
        SetFocus(null, keyboard: false);
        tooltip?.SetActive(false);
    }

    /// <summary>
    /// KeepAScreen comes first so that the later steps see the panel it brings back. Arrange comes
    /// before Keyboard, but the canvas lays out after the per-frame work, so the ring and the
    /// tooltip are placed from the rectangles of the last layout.
    /// </summary>
    protected override void OnFrame()
    {
        if (lp is null)
        {
            return;
        }
        // Unscaled time keeps the toast and tooltip timers independent of any scaling of the
        // world's clock.
        var dt = World.Clock.UnscaledFrameTime;
        KeepAScreen();
        OfferCustomise();
        NamePreview();
        FirstColours();
        Confirm(dt);
        SecondClick();
        if (World.Screen.Desktop)
        {
            Arrange();
        }
        Keyboard();
        Tips(dt);
    }

    // ------------------------------------------------------------------ keeping the screen usable

    private bool AnyScreenShown() =>
        lp!.changeWall is { ActiveSelf: true } || lp.preView is { ActiveSelf: true } || lp.customSingle is { ActiveSelf: true }
        || lp.customDual is { ActiveSelf: true } || lp.colorPick1 is { ActiveSelf: true } || lp.colorPick2 is { ActiveSelf: true }
        || lp.bgCol is { ActiveSelf: true } || lp.pLightColor is { ActiveSelf: true };

    /// <summary>A settings screen with no panel left shown would strand the user: the preview (or the list) comes back.</summary>
    private void KeepAScreen()
    {
        // The exit dialog is not among the panels AnyScreenShown tests, so a dialog with nothing
        // behind it still brings a panel back.
        if (AnyScreenShown())
        {
            return;
        }
        // With a wallpaper active the preview returns, otherwise the list does.
        if (lp!.activePap is not null && lp.preView is not null)
        {
            lp.preView.SetActive(true);
        }
        else
        {
            lp.changeWall?.SetActive(true);
        }
    }

    /// <summary>Whether the shown wallpaper has anything the customisation panels can change: a material layout or a point light.</summary>
    public bool HasCustomisation => lp?.activePap is not null && (lp.ActiveProfile?.pLight is not null || lp.Layout != MaterialLayout.None);

    private void OfferCustomise()
    {
        if (_customise is null || lp!.preView is not { ActiveSelf: true })
        {
            return;
        }
        // Tested each frame the preview shows, because the active wallpaper can change under it;
        // the button is touched only when the answer differs from its state.
        var offer = HasCustomisation;
        if (_customise.Object.ActiveSelf != offer)
        {
            _customise.Object.SetActive(offer);
        }
    }

    private void NamePreview()
    {
        // Compares references, not text, so an unchanged name costs no new string each frame. An
        // equal name held in another string object merely writes the same title again.
        if (_previewTitle is null || lp!.activePap is not { } pap || ReferenceEquals(_titleFor, pap.Name))
        {
            return;
        }
        _titleFor = pap.Name;
        _previewTitle.Text = "Preview \u00b7 " + pap.Name;
    }

    /// <summary>
    /// A wallpaper without a saved record starts its custom colours from its own first material
    /// (main and secondary colour, for both pairs) rather than mid grey, so that picking a colour
    /// type keeps the wallpaper's look and the type chips show colours the wallpaper will wear.
    /// </summary>
    private void FirstColours()
    {
        // Acts once per change of the active wallpaper. _shownPap is set before the other tests,
        // so a wallpaper that fails one is not tried again until another, or none, has been active
        // in between. Without this the user's own picks would be overwritten on the next frame.
        var pap = lp!.activePap;
        if (ReferenceEquals(pap, _shownPap))
        {
            return;
        }
        _shownPap = pap;
        // A saved record holds the user's own colours and must win. Four entries are needed
        // because indices 0 to 3 are written below, and a wallpaper with a point light is left
        // out.
        if (pap is null || World.Store.HasKey(pap.Name) || lp.customCol.Count < 4 || lp.ActiveProfile?.pLight is not null)
        {
            return;
        }
        var first = FirstMaterial(0);
        if (first is null)
        {
            return;
        }
        // A wallpaper with a single material gives both pairs the same colours.
        var second = FirstMaterial(1) ?? first;
        lp.customCol[0] = Opaque(first.Colour);
        lp.customCol[1] = Secondary(first);
        lp.customCol[2] = Opaque(second.Colour);
        lp.customCol[3] = Secondary(second);
    }

    /// <summary>
    /// Slot 0 or 1 picks the pair. When the profile's ms1 has entries, the slot chooses between ms1
    /// and ms2 and takes the first object's first material; otherwise it is an index into the first
    /// renderer's materials. Null means there is none, and FirstColours then gives up for slot 0 or
    /// falls back to the first material for slot 1.
    /// </summary>
    private Material? FirstMaterial(int slot)
    {
        var profile = lp!.ActiveProfile;
        if (profile is not null && profile.ms1.Count > 0)
        {
            var group = slot == 0 ? profile.ms1 : profile.ms2;
            return group.Count > 0 && group[0]?.Get<MeshDrawer>() is { Materials.Count: > 0 } d ? d.Materials[0] : null;
        }
        return lp.rends.Count > 0 && lp.rends[0].Materials.Count > slot ? lp.rends[0].Materials[slot] : null;
    }

    /// <summary>
    /// Tried in this order; the first property the material has gives its secondary colour.
    /// </summary>
    private static readonly string[] SecondaryProperties = ["_RimColorOuter", "_RimColor", "_Color2"];

    private static Colour Secondary(Material m)
    {
        foreach (var p in SecondaryProperties)
        {
            if (m.HasProperty(p))
            {
                return Opaque(m.GetColour(p));
            }
        }
        // With none of those properties, the secondary colour is the main one darkened to 35%: a
        // red of 0.8 becomes 0.28.
        var c = m.Colour;
        return new Colour(c.R * 0.35f, c.G * 0.35f, c.B * 0.35f, 1f);
    }

    private static Colour Opaque(Colour c) => new(c.R, c.G, c.B, 1f);

    /// <summary>Shows a short line in the confirmation toast for a moment (a package dropped on the window, say).</summary>
    public void Say(string text)
    {
        // The setter keeps the toast's scene text the first time it is replaced, so that Confirm
        // can put it back for the next wallpaper set.
        ToastLabel = text;
        // Wide enough for the line, never wider than the window.
        if (toast?.FindChild("Label")?.Get<UiText>() is { } label && toast.Get<UiRect>() is { } rect)
        {
            // An estimate rather than a measurement: 0.56 of the text size per character, plus
            // three sizes of padding. Forty characters at size 16 give 358.4 + 48 = 406.4.
            var fits = text.Length * label.Size * 0.56f + 3f * label.Size;
            if (World.Screen.Desktop)
            {
                // Only stored here; Arrange applies it when it places the toast. The limit is the
                // window in logical pixels less both margins: 1920 pixels at scale 1.5 give 1280 -
                // 48 = 1232.
                _toastWidth = float.Min(float.Max(280f, fits), World.Screen.Width / float.Max(1f, World.Screen.UiScale) - 2f * Margin);
            }
            else
            {
                // The scene's width is remembered before the first change, so a second message is
                // measured against it rather than against an already widened toast, and Confirm
                // can restore it.
                _phoneToastWidth ??= rect.Size.X;
                rect.Size = rect.Size with { X = float.Min(float.Max(_phoneToastWidth.Value, fits), 1000f) };
            }
        }
        _toastLeft = toastSeconds * 2f;
        toast?.SetActive(true);
    }

    private string ToastLabel
    {
        set
        {
            if (toast?.FindChild("Label")?.Get<UiText>() is { } label)
            {
                // Kept only the first time: several messages in a row must not make one of them
                // the text to restore.
                _setText ??= label.Text;
                label.Text = value;
            }
        }
    }

    private string? _setText;
    /// <summary>
    /// Null stands for the default width of 280.
    /// </summary>
    private float? _toastWidth;
    private float? _phoneToastWidth;

    /// <summary>
    /// Shows the toast when main.papChanged turns from false to true, not for as long as it stays
    /// true, and counts down whichever toast is up, including one from Say.
    /// </summary>
    private void Confirm(float dt)
    {
        var changed = main is not null && main.papChanged;
        if (changed && !_wasChanged)
        {
            // Set only if Say has replaced the label; then the text and both widths go back to
            // what they were.
            if (_setText is not null)
            {
                ToastLabel = _setText;
                _toastWidth = null;
                if (_phoneToastWidth is { } width && toast?.Get<UiRect>() is { } rect)
                {
                    rect.Size = rect.Size with { X = width };
                }
            }
            _toastLeft = toastSeconds;
            toast?.SetActive(true);
        }
        _wasChanged = changed;
        // The toast is hidden once, on the frame the time runs out; after that the value stays at
        // or below zero and nothing is touched.
        if (_toastLeft > 0)
        {
            _toastLeft -= dt;
            if (_toastLeft <= 0)
            {
                toast?.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Remembers what SecondClick needs to recognise a double-click: which card, when, and where
    /// the pointer was in screen pixels.
    /// </summary>
    private void CardShown(WallpaperCard card)
    {
        _lastCard = card;
        _lastCardAt = (float)World.Clock.UnscaledTime;
        _lastCardPointer = World.Input.PointerPosition;
    }

    /// <summary>A double-click on a card: its first click opened the preview, its second (on the preview, where the card was) sets the wallpaper.</summary>
    private void SecondClick()
    {
        // While the preview is not showing, the remembered card is kept and simply waits.
        if (_lastCard is null || lp!.preView is not { ActiveSelf: true })
        {
            return;
        }
        if ((float)World.Clock.UnscaledTime - _lastCardAt > doubleClickSeconds)
        {
            _lastCard = null;
            return;
        }
        var touches = World.Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            // A second click is a press that begins this frame within 12 logical pixels of the
            // first (18 screen pixels at scale 1.5), while the preview still shows the clicked
            // card's wallpaper. The name test stops it from setting a different one.
            if (t.Phase == PointerPhase.Began && Vector2.Distance(t.Position, _lastCardPointer) < 12f * World.Screen.UiScale
                && lp.activePap is not null && lp.activePap.Name == _lastCard.pap?.Name)
            {
                // Forgotten before the press, so a third quick click does not set the wallpaper
                // again.
                _lastCard = null;
                _setButton?.Press();
                return;
            }
        }
    }

    // ------------------------------------------------------------------ search and favourites

    private void ApplyFilter()
    {
        // With no cards collected there is nothing to filter, and the "Empty" text is left as the
        // scene has it.
        if (_cards.Count == 0)
        {
            return;
        }
        var shown = 0;
        foreach (var card in _cards)
        {
            // Both filters must pass. Inactive cards are skipped by ArrangeList, so the remaining
            // ones move up without holes.
            var visible = card.Matches(_query) && (!_favouritesOnly || card.Favourite);
            if (card.Object.ActiveSelf != visible)
            {
                card.Object.SetActive(visible);
            }
            shown += visible ? 1 : 0;
        }
        _empty?.SetActive(shown == 0);
    }

    // ------------------------------------------------------------------ the desktop arrangement

    private void ApplyDesktopLook()
    {
        // Converts everything under this object from phone to desktop sizes, hidden panels
        // included, because they are not converted again when they open. Anything added later has
        // to bring desktop sizes of its own.
        _desktopApplied = true;
        var texts = new List<UiText>();
        Object.GetAllInChildren(texts, includeInactive: true);
        foreach (var t in texts)
        {
            t.Size = DesktopSize(t.Size);
        }
        var sliders = new List<UiSlider>();
        Object.GetAllInChildren(sliders, includeInactive: true);
        foreach (var s in sliders)
        {
            s.ValueSize = ValueSize;
            s.ValueWidth = 48f;
            s.HandleRadius = 9f;
            s.TrackThickness = 4f;
        }
        var pickers = new List<ColourPicker>();
        Object.GetAllInChildren(pickers, includeInactive: true);
        foreach (var p in pickers)
        {
            p.TextSize = ValueSize;
        }
        var images = new List<UiImage>();
        Object.GetAllInChildren(images, includeInactive: true);
        foreach (var i in images)
        {
            // Round things (chips, stars, dots) stay round; panels and buttons get desktop corners.
            var r = i.Get<UiRect>();
            // Round means anchored to a single point, so that Size is its true size, with a radius
            // of at least half the shorter side, give or take a unit. A 40 by 40 chip of radius 20
            // passes (40 >= 39) and gets 999, which stays round whatever size Arrange gives it. A
            // 400 by 80 panel of radius 24 fails and gets 12.
            var round = r is not null && r.AnchorMin == r.AnchorMax && i.CornerRadius * 2f >= float.Min(r.Size.X, r.Size.Y) - 1f;
            i.CornerRadius = round ? 999f : float.Min(i.CornerRadius * 0.5f, 16f);
            i.ShadowSoftness = float.Min(i.ShadowSoftness, 16f);
        }

        if (_search is not null)
        {
            // The search box has a text size of its own, set apart from the UiText objects above.
            // It and the favourites button are switched on here.
            _search.Size = ValueSize;
            _search.CornerRadius = 10f;
            _search.Object.SetActive(true);
        }
        _favouritesButton?.SetActive(true);
        if (_subtitle is not null)
        {
            _subtitle.Text = "Click one to preview it; double-click to set it as your wallpaper";
        }
        // The host's "more" has nothing to offer on the desktop: the dialog keeps Stay and Quit.
        lp?.exitDialog?.FindChild("Card")?.FindChild("More")?.SetActive(false);
    }

    /// <summary>
    /// Maps a phone size to the nearest desktop role by its lower bound, tested from the largest
    /// down: 40 becomes 24, 30 becomes 16, 24 becomes 15 and anything smaller 14.
    /// </summary>
    private static float DesktopSize(float phone) => phone switch
    {
        >= 36f => TitleSize,
        >= 28f => LabelSize,
        >= 24f => ValueSize,
        _ => CaptionSize,
    };

    /// <summary>The window in logical pixels.</summary>
    private Vector2 Logical(out float scale)
    {
        // Pixels of the drawing camera, or of the screen without one, divided by the scale: 1920
        // by 1080 at 1.5 gives 1280 by 720. Both sides are kept at 1 or more, since the grid
        // divides by the height.
        scale = float.Max(0.5f, World.Screen.UiScale);
        var pixels = canvas?.DrawingCamera?.PixelRect ?? new Rect(0, 0, World.Screen.Width, World.Screen.Height);
        return new Vector2(float.Max(1, pixels.Width / scale), float.Max(1, pixels.Height / scale));
    }

    private void Arrange()
    {
        // Catches a screen that was not a desktop on the first frame and has become one since.
        if (!_desktopApplied)
        {
            ApplyDesktopLook();
        }
        var size = Logical(out _);
        if (canvas is not null)
        {
            // One canvas unit is one logical pixel: the reference is the window itself.
            canvas.ReferenceResolution = size;
        }
        ArrangeList(size);
        ArrangeDialog();
        ArrangePreview(size);
        // About a third of the window, within limits: 1280 gives 460.8, 1000 is raised to 380 and
        // 1920 is held to 560.
        var panelWidth = float.Clamp(size.X * 0.36f, 380f, 560f);
        foreach (var sheet in _sheets)
        {
            if (sheet is { ActiveSelf: true })
            {
                ArrangeSheet(sheet, panelWidth, size.Y - 2 * Margin);
            }
        }
        if (toast?.Get<UiRect>() is { } t)
        {
            // The offset of 112 clears the preview's bar, whose top is at 24 + 72 = 96, by 16.
            t.Place(new Vector2(0.5f, 0f), new Vector2(_toastWidth ?? 280f, 48f), new Vector2(0f, Margin + 72f + 16f));
        }
    }

    private static UiRect? RectOf(SceneObject? parent, string name) => parent?.FindChild(name)?.Get<UiRect>();

    /// <summary>
    /// Callers count y downwards from the parent's top; the canvas counts upwards, hence the minus.
    /// A null rectangle is ignored, so missing scene pieces need no test.
    /// </summary>
    private static void TopLeft(UiRect? r, float x, float y, float w, float h) =>
        r?.Place(new Vector2(0f, 1f), new Vector2(w, h), new Vector2(x, -y));

    private void ArrangeList(Vector2 size)
    {
        var list = lp!.changeWall;
        if (list is not { ActiveSelf: true })
        {
            return;
        }
        list.Get<UiRect>()?.Stretch(Margin, Margin, Margin, Margin);
        RectOf(list, "ListFramePhone")?.Stretch();
        RectOf(list, "ListFrameTablet")?.Stretch();
        TopLeft(RectOf(list, "Title"), 32f, 24f, 600f, 36f);
        TopLeft(RectOf(list, "Subtitle"), 32f, 64f, 700f, 24f);
        RectOf(list, "FavouritesOnly")?.Place(new Vector2(1f, 1f), new Vector2(150f, 40f), new Vector2(-32f, -28f));
        // Sits left of the favourites button: 32 of inset, its 150 of width and a gap of 12.
        RectOf(list, "Search")?.Place(new Vector2(1f, 1f), new Vector2(300f, 40f), new Vector2(-32f - 150f - 12f, -28f));
        // Under the header's row of buttons, at the right, clear of the title and the subtitle at any width.
        RectOf(list, "StopWallpaper")?.Place(new Vector2(1f, 1f), new Vector2(170f, 30f), new Vector2(-32f, -72f));
        TopLeft(RectOf(list, "Empty"), 32f, 132f, 700f, 32f);
        var wallList = list.FindChild("WallList");
        // The 112 is the header's height: its lowest button ends at 72 + 30 = 102.
        wallList?.Get<UiRect>()?.Stretch(16f, 16f, 16f, 112f);
        var content = wallList?.FindChild("WallListContent")?.Get<UiRect>();
        // The room for cards: the window less both margins and the list's inset of 16 on each
        // side. A window of 1920 leaves 1840.
        var width = size.X - 2 * Margin - 32f;
        // Each column takes a card and a gap, and the last has no gap, so one is added to the
        // width first. For 1840 that is 1856 / 356 = 5.2, so 5 columns, and each card then
        // stretches to (1840 - 64) / 5 = 355.2 to fill the row.
        var columns = Math.Clamp((int)float.Round((width + Gap) / (CardWidth + Gap)), 2, MaxColumns);
        var cardW = (width - (columns - 1) * Gap) / columns;
        // Thumbnails show at their own aspect (the monitor's, as rendered), else the window's.
        var aspect = _cards.Count > 0 && _cards[0].ThumbnailAspect > 1f ? _cards[0].ThumbnailAspect : float.Clamp(size.X / size.Y, 1.25f, 2.4f);
        var thumbH = (cardW - 16f) / aspect;
        // The thumbnail, a name line of 32 and three gaps of 8. A card 355.2 wide at aspect 1.6
        // has a thumbnail 339.2 / 1.6 = 212 high and is 268 high itself.
        var cardH = 8f + thumbH + 8f + 32f + 8f;
        // Counts shown cards only, so position follows what passed the filter rather than the
        // place in _cards.
        var index = 0;
        foreach (var card in _cards)
        {
            if (!card.Object.ActiveSelf)
            {
                continue;
            }
            var col = index % columns;
            var row = index / columns;
            index++;
            TopLeft(card.Get<UiRect>(), col * (cardW + Gap), row * (cardH + Gap), cardW, cardH);
            var thumb = card.thumb?.Get<UiRect>();
            if (thumb is not null)
            {
                // With the anchors spread over the card's width, Size.X is relative to it: -16
                // leaves 8 free on each side.
                thumb.AnchorMin = new Vector2(0f, 1f);
                thumb.AnchorMax = new Vector2(1f, 1f);
                thumb.Pivot = new Vector2(0.5f, 1f);
                thumb.AnchoredPosition = new Vector2(0f, -8f);
                thumb.Size = new Vector2(-16f, thumbH);
            }
            if (card.label?.Get<UiRect>() is { } name)
            {
                name.AnchorMin = Vector2.Zero;
                name.AnchorMax = new Vector2(1f, 0f);
                name.Pivot = Vector2.Zero;
                name.AnchoredPosition = new Vector2(14f, 8f);
                // Starting at 14 and 60 narrower than the card, the name ends 46 from the right
                // edge, just clear of the star, which takes up 44.
                name.Size = new Vector2(-60f, 32f);
                card.label.Align = TextAlign.Left;
            }
            RectOf(card.Object, "Star")?.Place(new Vector2(1f, 0f), new Vector2(36f, 36f), new Vector2(-8f, 6f));
            if (card.savedMark?.Get<UiRect>() is { } saved)
            {
                saved.Place(new Vector2(0f, 1f), new Vector2(84f, 28f), new Vector2(10f, -10f));
            }
            if (card.accent?.Get<UiRect>() is { } orb)
            {
                orb.Place(new Vector2(0.5f, 0.5f), new Vector2(thumbH * 0.5f, thumbH * 0.5f), new Vector2(-thumbH * 0.1f, 0f));
            }
            if (card.accent2?.Get<UiRect>() is { } orb2)
            {
                orb2.Place(new Vector2(0.5f, 0.5f), new Vector2(thumbH * 0.3f, thumbH * 0.3f), new Vector2(thumbH * 0.25f, -thumbH * 0.15f));
            }
        }
        if (content is not null)
        {
            // Rounded up: 7 cards in 3 columns need (7 + 2) / 3 = 3 rows. This height is what the
            // list can scroll through, and it stays at 1 or more when no card matches.
            var rows = (index + columns - 1) / columns;
            content.Size = new Vector2(0f, float.Max(1f, rows * (cardH + Gap)));
        }
    }

    private void ArrangeDialog()
    {
        var dialog = lp!.exitDialog;
        if (dialog is not { ActiveSelf: true })
        {
            return;
        }
        dialog.Get<UiRect>()?.Stretch();
        var card = dialog.FindChild("Card");
        card?.Get<UiRect>()?.Place(new Vector2(0.5f, 0.5f), new Vector2(460f, 200f));
        TopLeft(RectOf(card, "Title"), 28f, 24f, 404f, 36f);
        TopLeft(RectOf(card, "Body"), 28f, 66f, 404f, 24f);
        RectOf(card, "Stay")?.Place(Vector2.Zero, new Vector2(120f, 44f), new Vector2(28f, 24f));
        RectOf(card, "Quit")?.Place(new Vector2(1f, 0f), new Vector2(140f, 44f), new Vector2(-28f, 24f));
    }

    private void ArrangePreview(Vector2 size)
    {
        var preview = lp!.preView;
        if (preview is not { ActiveSelf: true })
        {
            return;
        }
        RectOf(preview, "TopPill")?.Place(new Vector2(0.5f, 1f), new Vector2(360f, 40f), new Vector2(0f, -Margin));
        var bar = preview.FindChild("BottomBar");
        var barWidth = float.Min(size.X - 2 * Margin, 720f);
        bar?.Get<UiRect>()?.Place(new Vector2(0.5f, 0f), new Vector2(barWidth, 72f), new Vector2(0f, Margin));
        RectOf(bar, "BarFramePhone")?.Stretch();
        RectOf(bar, "BarFrameTablet")?.Stretch();
        RectOf(bar, "PreviewBack")?.Place(new Vector2(0f, 0.5f), new Vector2(120f, 48f), new Vector2(12f, 0f));
        // Starts after the back button: 12 + 120 + 12 = 144.
        RectOf(bar, "Customise")?.Place(new Vector2(0f, 0.5f), new Vector2(160f, 48f), new Vector2(144f, 0f));
        RectOf(bar, "SetWallpaper")?.Place(new Vector2(1f, 0.5f), new Vector2(220f, 48f), new Vector2(-12f, 0f));
    }

    /// <summary>
    /// Pins a sheet to the window's right edge at full height less the margins, then stacks
    /// whatever sections it has. A section that is present moves y down by its height and a gap of
    /// 12, so one that is missing leaves no space. The height parameter is used to size the picker.
    /// </summary>
    private static void ArrangeSheet(SceneObject sheet, float width, float height)
    {
        var r = sheet.Get<UiRect>();
        if (r is not null)
        {
            r.AnchorMin = new Vector2(1f, 0f);
            r.AnchorMax = new Vector2(1f, 1f);
            r.Pivot = new Vector2(1f, 0.5f);
            r.AnchoredPosition = new Vector2(-Margin, 0f);
            r.Size = new Vector2(width, -2 * Margin);
        }
        RectOf(sheet, "Sheet")?.Stretch();
        TopLeft(RectOf(sheet, "Back"), 12f, 12f, 88f, 40f);
        if (RectOf(sheet, "Title") is { } title)
        {
            title.AnchorMin = new Vector2(0f, 1f);
            title.AnchorMax = new Vector2(1f, 1f);
            title.Pivot = new Vector2(0.5f, 1f);
            title.AnchoredPosition = new Vector2(0f, -12f);
            // Leaves 112 free on each side, so the centred title clears the back button, which
            // ends at 100.
            title.Size = new Vector2(-224f, 40f);
        }
        var inner = width - 24f;
        if (sheet.FindChild("Scroll") is { } scroll)
        {
            scroll.Get<UiRect>()?.Stretch(12f, 12f, 12f, 64f);
            if (scroll.FindChild("Content") is { } content)
            {
                FlowContent(content, inner - 8f);
            }
        }
        var y = 64f;
        if (sheet.FindChild("Rows") is { } rows)
        {
            // Three rows of 44 at steps of 52 end at 104 + 44 = 148, within the 152 given; the
            // next section starts 164 further down.
            TopLeft(rows.Get<UiRect>(), 12f, y, inner, 152f);
            SliderRow(rows.FindChild("BlurRow"), 0f, inner);
            SliderRow(rows.FindChild("BloomRow"), 52f, inner);
            SliderRow(rows.FindChild("QualityRow"), 104f, inner);
            y += 164f;
        }
        var colours = 0;
        for (var i = 0; i < sheet.Node.ChildCount; i++)
        {
            var child = sheet.Node.GetChild(i).Object;
            if (child.Name.StartsWith("Colour", StringComparison.Ordinal))
            {
                // Two to the sheet's width. In a panel of 424, inner is 400 and each half 194,
                // placed at 12 and at 218.
                var half = (inner - 12f) * 0.5f;
                TopLeft(child.Get<UiRect>(), 12f + colours * (half + 12f), y, half, 52f);
                colours++;
            }
        }
        if (colours > 0)
        {
            y += 64f;
        }
        if (RectOf(sheet, "Picker") is { } picker)
        {
            // Takes the height that is left, up to its width plus 40. In a sheet 672 high with
            // inner 400, starting at y = 128 leaves 532 and gives 440; starting at 292 leaves 368,
            // which is used. It is not made smaller than 120.
            var pickerH = float.Min(height - y - 12f, inner + 40f);
            TopLeft(picker, 12f, y, inner, float.Max(120f, pickerH));
        }
    }

    /// <summary>
    /// Lays out one labelled row, 44 high: the label in the first 80, the control from 88 to the
    /// right edge. ArrangeSheet and Flow share it, so the columns line up across panels.
    /// </summary>
    private static void SliderRow(SceneObject? row, float y, float width)
    {
        if (row is null)
        {
            return;
        }
        TopLeft(row.Get<UiRect>(), 0f, y, width, 44f);
        RectOf(row, "Label")?.Place(new Vector2(0f, 0.5f), new Vector2(80f, 32f));
        for (var i = 0; i < row.Node.ChildCount; i++)
        {
            // The slider is found by its type, so its object's name does not matter.
            if (row.Node.GetChild(i).Object.Get<UiSlider>() is { } slider && slider.Get<UiRect>() is { } r)
            {
                r.AnchorMin = new Vector2(0f, 0.5f);
                r.AnchorMax = new Vector2(1f, 0.5f);
                r.Pivot = new Vector2(0f, 0.5f);
                r.AnchoredPosition = new Vector2(88f, 0f);
                r.Size = new Vector2(-88f, 32f);
            }
        }
        // A row of choices (the quality's) shares the slider's column, its buttons side by side.
        if (row.FindChild("Choices") is { } choices && choices.Get<UiRect>() is { } area)
        {
            area.AnchorMin = new Vector2(0f, 0.5f);
            area.AnchorMax = new Vector2(1f, 0.5f);
            area.Pivot = new Vector2(0f, 0.5f);
            area.AnchoredPosition = new Vector2(88f, 0f);
            area.Size = new Vector2(-88f, 36f);
            var count = choices.Node.ChildCount;
            // The buttons share what is left after the label column and the gaps between them:
            // three in a width of 400 get (400 - 88 - 16) / 3 = 98.7 each. The Max avoids dividing
            // by zero when there are no choices.
            var each = (width - 88f - (count - 1) * 8f) / float.Max(1, count);
            for (var i = 0; i < count; i++)
            {
                TopLeft(choices.Node.GetChild(i).Object.Get<UiRect>(), i * (each + 8f), 0f, each, 36f);
            }
        }
    }

    /// <summary>
    /// The customisation panel's content, top to bottom: the user's own colours first (so Edit
    /// colours is in view even in a short window), then the rest in the scene's order; section
    /// captions, chips flowing in rows under them, and full-width rows.
    /// </summary>
    private static void FlowContent(SceneObject content, float width)
    {
        // The first pass places the children under the "CustomLabel" caption, the second all the
        // others, so each child is handed to the flow once.
        var flow = new Flow(width);
        for (var pass = 0; pass < 2; pass++)
        {
            var custom = false;
            for (var i = 0; i < content.Node.ChildCount; i++)
            {
                var child = content.Node.GetChild(i).Object;
                // A caption is a child with text that is not a chip. It decides for itself and for
                // the children after it until the next caption; children before the first one
                // belong to the second pass.
                if (child.Get<UiText>() is not null && child.Get<SwatchChip>() is null)
                {
                    custom = child.Name == "CustomLabel";
                }
                if (custom == (pass == 0))
                {
                    flow.Place(child);
                }
            }
        }
        // Closes a row that is still open; without it the last chips would not count in the
        // content's height.
        flow.Flush();
        content.Get<UiRect>()!.Size = new Vector2(0f, flow.Y + 12f);
    }

    /// <summary>A cursor laying out one panel's content.</summary>
    private struct Flow(float width)
    {
        private const float Chip = 52f;
        private const float Stride = 68f;
        /// <summary>
        /// Where the next item goes in the open row; zero means no row is open.
        /// </summary>
        private float _x;
        private float _rowH;

        /// <summary>
        /// Top of the next row, counted downwards. The start of 4 is also how Place recognises the
        /// first item.
        /// </summary>
        public float Y { get; private set; } = 4f;

        /// <summary>
        /// Ends the open row and moves below its tallest item. It does nothing when no row is open,
        /// so full-width items can call it without asking.
        /// </summary>
        public void Flush()
        {
            if (_x > 0f)
            {
                Y += _rowH;
                _x = 0f;
                _rowH = 0f;
            }
        }

        public void Place(SceneObject child)
        {
            var r = child.Get<UiRect>();
            if (r is null)
            {
                return;
            }
            // The first matching kind wins, so the order matters: a chip that also carries text
            // must be caught here before the caption branch.
            if (child.Get<SwatchChip>() is not null)
            {
                // In a width of 400, chips start at 0, 68 and so on to 340, where 340 + 52 still
                // fits; the seventh would start at 408 and wraps.
                if (_x + Chip > width)
                {
                    Flush();
                }
                TopLeft(r, _x + 4f, Y, Chip, Chip);
                // Hangs below the chip by its top edge and ends 22 under it, inside the extra 30
                // the row's height allows.
                RectOf(child, "Name")?.Place(new Vector2(0.5f, 0f), new Vector2(Stride - 2f, 20f), new Vector2(0f, -2f), new Vector2(0.5f, 1f));
                RectOf(child, "Half")?.Place(new Vector2(0.5f, 0.5f), new Vector2(22f, 22f));
                _x += Stride;
                _rowH = float.Max(_rowH, Chip + 30f);
            }
            else if (child.FindChild("Colour") is not null)
            {
                // A row with a colour sample takes the full width, 52 high and 12 of gap, so any
                // open row is closed first.
                Flush();
                TopLeft(r, 0f, Y, width, 52f);
                RectOf(child, "Colour")?.Place(new Vector2(0f, 0.5f), new Vector2(36f, 36f), new Vector2(10f, 0f));
                if (RectOf(child, "Label") is { } label)
                {
                    label.AnchorMin = Vector2.Zero;
                    label.AnchorMax = Vector2.One;
                    label.Pivot = new Vector2(0f, 0.5f);
                    label.AnchoredPosition = new Vector2(58f, 0f);
                    label.Size = new Vector2(-66f, 0f);
                }
                Y += 64f;
            }
            else if (child.Get<UiButton>() is not null)
            {
                // Buttons flow as chips do, in steps of 158: two fit in a width of 400, since the
                // third would end at 316 + 150 = 466.
                if (_x + 150f > width)
                {
                    Flush();
                }
                TopLeft(r, _x + 4f, Y + 6f, 146f, 40f);
                _x += 158f;
                _rowH = float.Max(_rowH, 58f);
            }
            else if (child.Get<UiText>() is null)
            {
                // Anything without text of its own is treated as a labelled slider or choice row:
                // 44 high and 8 of gap.
                Flush();
                SliderRow(child, Y, width);
                Y += 52f;
            }
            else
            {
                Flush();
                // A caption gets extra space above it unless it opens the panel.
                if (Y > 4f)
                {
                    Y += 8f;
                }
                TopLeft(r, 0f, Y, width, 24f);
                Y += 30f;
            }
        }
    }

    // ------------------------------------------------------------------ keyboard and tooltips

    private bool Candidate(UiControl c)
    {
        // Layout happens after the per-frame work, so a control on screen was laid out last frame
        // at the latest; an older stamp means it is hidden. The test also guarantees a UiRect,
        // which First and Next rely on.
        if (!c.Usable || c is UiScrollView || c.Get<UiRect>() is not { } r || r.LaidOutFrame < World.Clock.FrameCount - 1)
        {
            return false;
        }
        // An open exit dialog takes the keyboard for itself: only controls somewhere beneath it in
        // the tree qualify.
        if (lp!.exitDialog is { ActiveSelf: true } dialog)
        {
            for (var n = c.Object.Node.Parent; n is not null; n = n.Parent)
            {
                if (ReferenceEquals(n, dialog.Node))
                {
                    return true;
                }
            }
            return false;
        }
        return true;
    }

    private void Keyboard()
    {
        var input = World.Input;
        // Using the pointer puts the keyboard's ring away.
        if (input.Touches.Count > 0 && _keyboardFocus)
        {
            SetFocus(null, keyboard: false);
        }
        // The focused control may have been hidden or disabled since, for instance by a change of
        // panel; Enter must not press it.
        if (_focused is not null && !Candidate(_focused))
        {
            SetFocus(null, keyboard: false);
        }
        // While the search box is being typed in, arrows, Enter and Space belong to the text.
        if (_search is { Focused: true })
        {
            return;
        }
        // One direction a frame, in this order when several keys go down together. Up is positive,
        // as on the canvas.
        var direction = input.WasPressed(Key.Right) ? new Vector2(1, 0)
            : input.WasPressed(Key.Left) ? new Vector2(-1, 0)
            : input.WasPressed(Key.Up) ? new Vector2(0, 1)
            : input.WasPressed(Key.Down) ? new Vector2(0, -1)
            : Vector2.Zero;
        if (direction != Vector2.Zero)
        {
            // The first arrow key just lands on the top-left control, whatever its direction. At
            // an edge, where Next finds nothing, the focus stays put.
            SetFocus(_focused is null ? First() : Next(_focused, direction) ?? _focused, keyboard: true);
        }
        if ((input.WasPressed(Key.Enter) || input.WasPressed(Key.Space)) && _focused is not null)
        {
            // Enter and Space act on buttons and text fields; other focused controls do not
            // respond to them.
            switch (_focused)
            {
                case UiButton b:
                    b.Press();
                    break;
                case UiTextField f:
                    f.Focus();
                    break;
            }
        }
        if (_focused is not null && _focusRect is not null && _focused.Get<UiRect>() is { } fr)
        {
            // Placed anew each frame so that the ring follows a control that scrolls or is
            // rearranged, 4 units outside it on each side.
            var r = fr.CanvasRect;
            _focusRect.Place(Vector2.Zero, new Vector2(r.Width + 8f, r.Height + 8f), new Vector2(r.X - 4f, r.Y - 4f), Vector2.Zero);
        }
    }

    /// <summary>The shown control nearest the top left.</summary>
    private UiControl? First()
    {
        UiControl? best = null;
        var bestScore = float.PositiveInfinity;
        foreach (var c in _controls)
        {
            if (Candidate(c))
            {
                var r = c.Get<UiRect>()!.CanvasRect;
                // The lowest score wins. Tops are rounded to steps of 8 so that controls of nearly
                // equal height count as one row: 702 and 705 both give 88. The factor of 100000
                // lets the row decide before X, which orders controls within it.
                var score = -float.Round(r.YMax / 8f) * 100000f + r.X;
                if (score < bestScore)
                {
                    bestScore = score;
                    best = c;
                }
            }
        }
        return best;
    }

    /// <summary>The nearest shown control in a direction: distance along it counts, sideways offset counts double.</summary>
    private UiControl? Next(UiControl from, Vector2 direction)
    {
        var origin = from.Get<UiRect>()!.CanvasRect.Center;
        UiControl? best = null;
        var bestScore = float.PositiveInfinity;
        foreach (var c in _controls)
        {
            if (ReferenceEquals(c, from) || !Candidate(c))
            {
                continue;
            }
            var d = c.Get<UiRect>()!.CanvasRect.Center - origin;
            var along = Vector2.Dot(d, direction);
            // Skips controls that are behind or level with the current one, so a key press moves
            // visibly in its direction.
            if (along <= 1f)
            {
                continue;
            }
            var side = float.Abs(direction.X != 0 ? d.Y : d.X);
            // Going right, a control 100 away and level scores 100, while one 60 away and 30 off
            // to the side scores 120 and loses.
            var score = along + 2f * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    /// <summary>
    /// The one place that changes the focus, so _focused, _keyboardFocus and the ring's visibility
    /// stay in step. A null control hides the ring whatever the second argument says.
    /// </summary>
    private void SetFocus(UiControl? control, bool keyboard)
    {
        _focused = control;
        _keyboardFocus = keyboard && control is not null;
        if (focusRing is not null && focusRing.ActiveSelf != _keyboardFocus)
        {
            focusRing.SetActive(_keyboardFocus);
        }
    }

    private void Tips(float dt)
    {
        // The first tooltip in the list whose control is hovered, or holds the keyboard focus,
        // wins.
        Tooltip? over = null;
        foreach (var tip in _tips)
        {
            if (tip.IsActiveAndEnabled && tip.Control is { } c && (c.Hovered || (_keyboardFocus && ReferenceEquals(c, _focused))))
            {
                over = tip;
                break;
            }
        }
        // Moving to another control, or to none, hides the tooltip and starts the delay afresh.
        if (!ReferenceEquals(over, _tipShown))
        {
            _tipShown = over;
            _tipTime = 0f;
            tooltip?.SetActive(false);
        }
        if (over is null || tooltip is null)
        {
            return;
        }
        _tipTime += dt;
        // Once shown, it keeps its text and place until the control changes. Both are set below
        // before it becomes active, so it does not appear with the previous ones.
        if (_tipTime < tooltipDelay || tooltip.ActiveSelf)
        {
            return;
        }
        if (_tooltipText is not null)
        {
            _tooltipText.Text = over.text;
            _tooltipText.Size = World.Screen.Desktop ? CaptionSize : UiLook.CaptionSize;
        }
        if (_tooltipRect is not null && over.Get<UiRect>() is { } anchor)
        {
            var r = anchor.CanvasRect;
            var unit = World.Screen.Desktop ? 1f : 2f;
            // Estimated from the text's length and capped at 340: 20 characters give 160 + 24 =
            // 184 by 32. Off the desktop each measure doubles, to 368 by 64.
            var size = new Vector2(float.Min(340f * unit, 8f * unit * over.text.Length + 24f * unit), 32f * unit);
            // Hangs 6 units below the control with the right edges aligned, but is pushed right
            // where it would come closer than 4 to the left edge of the canvas.
            _tooltipRect.Place(Vector2.Zero, size, new Vector2(float.Max(4f, r.XMax - size.X), r.Y - size.Y - 6f * unit), Vector2.Zero);
        }
        tooltip.SetActive(true);
    }
}
