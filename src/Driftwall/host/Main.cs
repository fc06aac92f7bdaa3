using System.Collections;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Host;

/// <summary>
/// The host bridge, on the root object next to <see cref="LoadPapers"/>. It turns the host's text
/// messages into showing and hiding the settings screen, the time scale and the render resolution;
/// it asks the host to start the wallpaper service once the user's choice is saved; and it passes
/// three calls from the settings screen's controls through to the host.
/// </summary>
/// <remarks>
/// Before its first frame it connects to the host's classes; 0.1 s of scaled time later it asks the
/// host whether the settings screen is to be shown (<c>ACT</c>). Accepted message texts are compared
/// exactly; any other text does nothing.
/// </remarks>
public sealed class Main : Component
{
    public const string AppClassName = "zarn.zarn.zarn.App";

    public SceneObject? buttons;
    public SceneObject? cmaUI;
    public SceneObject? txt;
    public HostClass? up1;
    public HostClass? activityClass;
    public HostClass? wrapperClass;
    public HostObject? wrapperObject;
    public string activity = "zarn.zarn.zarn.KorvoPlayerActivity";
    public string wrapper = "zarn.zarn.zarn.Wrapper";

    /// <summary>True from saving the wallpaper until the host next shows the settings screen; it keeps the hand-over from undoing the save.</summary>
    public bool papChanged;

    /// <summary>The time scale of "slow"; above 0, or "slowToNorm" cannot bring time back.</summary>
    public float slowTime;

    private LoadPapers? Manager => Get<LoadPapers>();

    protected override void OnFirstFrame()
    {
        var host = World.Host;
        activityClass = host.Get(activity);
        wrapperClass = host.Get(wrapper);
        wrapperObject = wrapperClass.CallStatic("instance") as HostObject;
        up1 = host.Get(AppClassName);
        StartRoutine(WaitAndPrint());
    }

    private IEnumerator WaitAndPrint()
    {
        yield return Engine.Wait.Seconds(0.1f);
        if (up1 is not null && up1.GetStatic<bool>("ACT"))
        {
            buttons?.SetActive(true);
            cmaUI?.SetActive(true);
        }
    }

    /// <summary>Host message: "true" shows the settings screen, "false" hides it and hands the scene back to the saved wallpaper.</summary>
    public void Buttons(string jMessege)
    {
        var lp = Manager;
        switch (jMessege)
        {
            case "false":
                if (buttons is not null && buttons.ActiveSelf)
                {
                    lp?.DefUI();
                    buttons.SetActive(false);
                    SetTilt(false);
                    if (lp?.activePap is { ActiveSelf: false } hidden)
                    {
                        hidden.SetActive(true);
                    }
                    lp?.ToSet();
                    cmaUI?.Get<IColourMirror>()?.CCol();
                }
                if (cmaUI is not null && cmaUI.ActiveSelf)
                {
                    cmaUI.SetActive(false);
                }
                break;
            case "true":
                if (buttons is not null && !buttons.ActiveSelf)
                {
                    buttons.SetActive(true);
                    SetTilt(true);
                    papChanged = false;
                    // No wallpaper shows behind the list.
                    if (lp?.activePap is { ActiveSelf: true } shown && lp.changeWall is { ActiveSelf: true })
                    {
                        shown.SetActive(false);
                    }
                }
                var scaler = buttons?.Get<IUiScaling>();
                if (scaler is not null)
                {
                    if (lp?.changeWall is { ActiveSelf: true })
                    {
                        scaler.UScale();
                    }
                    else
                    {
                        scaler.USCale3();
                    }
                }
                if (cmaUI is not null && !cmaUI.ActiveSelf)
                {
                    cmaUI.SetActive(true);
                }
                break;
        }
    }

    /// <summary>Host message: "slow" and "norm" set the time scale; "slowToNorm" ramps it back to normal after 2 s of real time.</summary>
    public void TMGR(string jm)
    {
        switch (jm)
        {
            case "slow":
                World.Clock.TimeScale = slowTime;
                break;
            case "norm":
                World.Clock.TimeScale = 1f;
                break;
            case "slowToNorm":
                if (World.Clock.TimeScale != 1f)
                {
                    StartRoutine(Wait());
                }
                break;
        }
    }

    // Two seconds of real time at the time scale it starts with.
    private IEnumerator Wait()
    {
        yield return Engine.Wait.Seconds(2f * World.Clock.TimeScale);
        var ramp = Get<TimeManager>();
        if (ramp is not null)
        {
            ramp.Enabled = true;
        }
    }

    /// <summary>Re-creates the render target at the screen's size ("Full") or two-thirds of it on each side ("Half").</summary>
    public void DynamicRes(string jm)
    {
        var lp = Manager;
        if (lp is null)
        {
            return;
        }
        var screen = World.Screen;
        int width, height;
        switch (jm)
        {
            case "Half":
                width = (int)(screen.Width / 1.5f);
                height = (int)(screen.Height / 1.5f);
                break;
            case "Full":
                width = screen.Width;
                height = screen.Height;
                break;
            default:
                return;
        }
        if (lp.rtMain is null)
        {
            return;
        }
        lp.rtMain.Release();
        // Four samples at high quality; a lower quality (a software renderer under auto) takes one.
        lp.ShowTarget(new RenderTarget(width, height, 24, ColourFormat.Default, antiAliasing: World.Quality.Samples) { Name = "Lol" });
    }

    /// <summary>Saves the user's choice, then asks the host to start the wallpaper service, which reads it.</summary>
    public void StartWallpaperService()
    {
        Manager?.SetConfig();
        papChanged = true;
        activityClass?.CallStatic("StartService");
    }

    public void ExtA()
    {
        Manager?.exitDialog?.SetActive(false);
        activityClass?.CallStatic("LoadA");
    }

    public void Wrapper() => wrapperObject?.Call("Start");

    public void Rest() => up1?.CallStatic("LoadA");

    private void SetTilt(bool on)
    {
        var tilt = Get<ISettingsTilt>();
        if (tilt is not null)
        {
            tilt.Enabled = on;
        }
    }
}
