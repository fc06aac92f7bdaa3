using Driftwall.Engine;
using Driftwall.Host;

namespace Driftwall.Wallpaper;

/// <summary>
/// The library's Stop wallpaper button: shown while a wallpaper process runs (the desktop host is
/// asked about once a second), and pressing it ends that wallpaper on every monitor. Stopping
/// needs no rewarded video: only setting a new wallpaper does.
/// </summary>
/// <remarks>Runs in the per-frame moment while the settings show; where the host cannot say whether a wallpaper runs, the button stays hidden.</remarks>
public sealed class StopControl : Component
{
    public SceneObject? button;

    /// <summary>Seconds of real time between two looks at whether a wallpaper runs.</summary>
    public float lookEvery = 1f;

    private float _untilLook;
    private bool _stopping;

    /// <summary>Ends the running wallpaper; the button goes once it has.</summary>
    public void Stop()
    {
        if (DesktopHost.TryCall(World, DesktopHost.StopWallpaper))
        {
            _stopping = true;
            Label("Stopping\u2026");
        }
    }

    protected override void OnEnabled() => _untilLook = 0f;

    protected override void OnFrame()
    {
        if (button is null)
        {
            return;
        }
        _untilLook -= World.Clock.UnscaledFrameTime;
        if (_untilLook > 0f)
        {
            return;
        }
        _untilLook = lookEvery;
        var running = DesktopHost.Read(World, DesktopHost.WallpaperRunning) == true;
        if (!running && _stopping)
        {
            _stopping = false;
            Label("Stop wallpaper");
        }
        var shown = running && World.Screen.Desktop;
        if (button.ActiveSelf != shown)
        {
            button.SetActive(shown);
        }
    }

    private void Label(string text)
    {
        if (button?.FindChild("Label")?.Get<UiText>() is { } label)
        {
            label.Text = text;
        }
    }
}
