using System.Numerics;
using Driftwall.Custom;
using Driftwall.Engine;

namespace Driftwall.Wallpaper;

// The settings screen: previewing a wallpaper, stepping back through the panels, handing the scene
// back to the saved wallpaper, and the customisation operations the panels' controls call, each
// passed on to the look.
public sealed partial class LoadPapers
{
    // ------------------------------------------------------------------ switching and panels

    /// <summary>Previews another wallpaper: replaces the active instance, shows the preview screen, starts at full resolution.</summary>
    public void PLoad(SceneObject pap)
    {
        // A list entry may stand in for a wallpaper not built yet: it is built now, and one that
        // cannot be (a damaged file, reported as it loads) counts as none.
        pap = Loaded(pap)!;
        if (pap is null)
        {
            return;
        }
        if (activePap is not null)
        {
            World.Destroy(activePap);
        }
        changeWall?.SetActive(false);
        exitDialog?.SetActive(false);
        preView?.Node.Parent?.Object.Get<IUiScaling>()?.USCale3();
        preView?.SetActive(true);
        Show(pap);
        WpProfile(activePap!);
        LoadCPM2();
        Normaloid(activePap!);
        camUI?.Get<IBackgroundEffects>()?.pLoaded();
        HostBridge?.DynamicRes("Full");
        StartRoutine(DynRes());
    }

    /// <summary>One step back through the settings screen's panels (a back control or the device's back key).</summary>
    public void Back()
    {
        if (Shown(changeWall))
        {
            if (!Shown(exitDialog))
            {
                exitDialog?.SetActive(true);
            }
            else
            {
                exitDialog?.SetActive(false);
            }
            return;
        }

        if (Shown(preView) || Shown(colorPick2) || Shown(colorPick1) || Shown(bgCol))
        {
            if (Shown(preView) && !Shown(changeWall))
            {
                LeavePreviewForList();
            }
            else if (Shown(colorPick1))
            {
                var panel = LayoutPanel();
                if (panel is null)
                {
                    return;
                }
                Look.KeepFirstPair();
                colorPick1!.SetActive(false);
                panel.SetActive(true);
                SelectedMat(matz);
            }
            else if (Shown(colorPick2) && !Shown(customDual))
            {
                Look.KeepSecondPair();
                colorPick2!.SetActive(false);
                customDual?.SetActive(true);
                SelectedMat(matz);
            }
            else if (Shown(bgCol))
            {
                var panel = LayoutPanel();
                if (panel is not null)
                {
                    bgCol!.SetActive(false);
                    panel.SetActive(true);
                    SelectedMat(matz);
                }
                Look.KeepBackground(bMat);
            }
            return;
        }

        if (Shown(pLightColor))
        {
            var light = ActiveProfile?.pLight;
            if (light is not null)
            {
                Look.KeepLightColour(light);
            }
            pLightColor!.SetActive(false);
            ContPos();
            preView?.SetActive(true);
        }
        else if (Shown(customSingle))
        {
            customSingle!.SetActive(false);
            ContPos();
            preView?.SetActive(true);
        }
        else if (Shown(customDual))
        {
            customDual!.SetActive(false);
            ContPos();
            preView?.SetActive(true);
        }
        Look.KeepBackground(bMat);
    }

    private void LeavePreviewForList()
    {
        var parallax = Parallax;
        if (parallax is not null)
        {
            parallax.DefLoc();
            parallax.Enabled = false;
        }
        RenderScene.Of(World).AmbientColour = defElight;
        changeWall?.Node.Parent?.Object.Get<IUiScaling>()?.UScale();
        HostBridge?.DynamicRes("Full");
        changeWall?.SetActive(true);
        activePap?.SetActive(false);
        preView?.SetActive(false);
    }

    /// <summary>The customisation panel of the active wallpaper's layout, or null when it has none.</summary>
    private SceneObject? LayoutPanel()
    {
        var layout = Layout;
        return layout.IsSingle() ? customSingle : layout.IsDual() ? customDual : null;
    }

    /// <summary>Closes open picker and customisation panels before the settings screen is hidden; the preview stays.</summary>
    public void DefUI()
    {
        if (Shown(colorPick2) || Shown(colorPick1) || Shown(bgCol))
        {
            Back();
            Back();
        }
        else if (Shown(customDual) || Shown(customSingle))
        {
            Back();
        }
    }

    /// <summary>Hands the scene back to the stored wallpaper and its customisation, discarding unsaved edits.</summary>
    public void ToSet()
    {
        if (HostBridge?.papChanged == true)
        {
            return;
        }
        var stored = ReadStoredConfig();
        if (stored is null)
        {
            return;
        }
        conf = stored;
        if (activePap is null || activePap.Name != conf.sPap)
        {
            if (activePap is not null)
            {
                World.Destroy(activePap);
                activePap = null;
                rends.Clear();
            }
            foreach (var template in paps)
            {
                if (template is not null && template.Name == conf.sPap && Loaded(template) is { } loaded)
                {
                    Show(loaded);
                    WpProfile(loaded);
                }
            }
            if (activePap is null)
            {
                return;
            }
        }
        else
        {
            WpProfile(activePap);
        }
        LoadCPM();
        Normaloid(activePap);
    }

    /// <summary>Scrolls every panel's content back to its origin.</summary>
    public void ContPos()
    {
        foreach (var content in conts)
        {
            if (content is not null)
            {
                content.AnchoredPosition = Vector2.Zero;
            }
        }
    }

    /// <summary>Quits the application.</summary>
    public void Vixod() => World.RequestQuit();

    // ------------------------------------------------------------------ customisation

    public const string CustomFirstTag = CustomLook.CustomFirstTag;
    public const string CustomSecondTag = CustomLook.CustomSecondTag;
    public const string FirstTypeTag = CustomLook.FirstTypeTag;
    public const string SecondTypeTag = CustomLook.SecondTypeTag;

    /// <summary>Mid grey: what the custom colours start from when nothing is saved.</summary>
    public static Colour DefaultCustomColour => CustomLook.DefaultColour;

    /// <summary>Restores the stored wallpaper's customisation (the record under <c>conf.sPap</c>) and its saved resolution.</summary>
    public void LoadCPM()
    {
        if (Look.Restore(ShownNow) && !string.IsNullOrEmpty(papi.fullRes))
        {
            HostBridge?.DynamicRes(papi.fullRes);
        }
    }

    /// <summary>Restores the previewed wallpaper's custom colours and swatches; its own materials stay the template's.</summary>
    public void LoadCPM2() => Look.RestorePreview(ShownNow);

    /// <summary>Copies the swatch <paramref name="matRe"/>'s material(s) onto <paramref name="papRe"/> and sets their normal maps from the profile.</summary>
    public void CopyMaterial(MeshDrawer papRe, MeshDrawer matRe) => CustomLook.CopyMaterial(papRe, matRe, ActiveProfile);

    /// <summary>Sets the normal maps of <paramref name="aPap"/>'s customisable materials from its profile.</summary>
    public void Normaloid(SceneObject aPap) => NormalMaps.SetUp(aPap, rends);

    /// <summary>Picks the swatch under the one touch, applies it and opens the picker a custom swatch asks for.</summary>
    public void RaytoMat()
    {
        var input = World.Input;
        if (input.TouchCount != 1 || camUI is null)
        {
            return;
        }
        var ray = camUI.ScreenPointToRay(input.GetTouch(0).Position);
        if (!Colliders.RayCast(World, ray, out var hit))
        {
            return;
        }
        switch (Look.Pick(hit.Object, ShownNow))
        {
            case CustomLook.Opens.FirstPicker:
                ColorPi();
                break;
            case CustomLook.Opens.SecondPicker:
                ColorPi2();
                break;
        }
        SelectedMat(CPTypes);
        SelectedMat(matz);
    }

    /// <summary>Shows each swatch's selected marker when the wallpaper wears its material(s).</summary>
    public void SelectedMat(List<SceneObject> gos) => Look.MarkSelected(gos, ShownNow);

    /// <summary>Opens the point-light panel or the customisation panel of the wallpaper's layout.</summary>
    public void Settings()
    {
        if (!Shown(preView) || Shown(customSingle) || Shown(customDual))
        {
            return;
        }
        preView!.SetActive(false);
        var light = ActiveProfile?.pLight;
        if (light is not null)
        {
            pLightColor?.SetActive(true);
            if (cpPointLight is not null)
            {
                cpPointLight.OnValueChanged = c => light.Colour = c;
                cpPointLight.SetUp(light.Colour);
            }
        }
        else
        {
            LayoutPanel()?.SetActive(true);
        }
        SelectedMat(matz);
    }

    /// <summary>Opens colour picker 1 (the first colour pair) from a customisation panel.</summary>
    public void ColorPi()
    {
        if (Shown(customSingle) && !Shown(colorPick1))
        {
            customSingle!.SetActive(false);
        }
        else if (Shown(customDual) && !Shown(colorPick1))
        {
            customDual!.SetActive(false);
        }
        else
        {
            return;
        }
        ContPos();
        ActiveCol1();
        colorPick1?.SetActive(true);
        SelectedMat(CPTypes);
    }

    /// <summary>Opens colour picker 2 (the second colour pair) from the dual customisation panel.</summary>
    public void ColorPi2()
    {
        if (!Shown(customDual) || Shown(colorPick2))
        {
            return;
        }
        customDual!.SetActive(false);
        ContPos();
        ActiveCol3();
        colorPick2?.SetActive(true);
        SelectedMat(CPTypes);
    }

    public void ActiveCol1() => Look.EditColour(0);

    public void ActiveCol2() => Look.EditColour(1);

    public void ActiveCol3() => Look.EditColour(2);

    public void ActiveCol4() => Look.EditColour(3);

    /// <summary>Shows the second-colour images only for colour types that have a second colour.</summary>
    public void ActivateCols(Material? mato) => Look.ShowSecondColours(mato);

    /// <summary>Clears the normal maps of every preset and colour-type swatch material.</summary>
    public void ClearM() => Look.ClearNormalMaps();

    /// <summary>Opens the background colour panel from a customisation panel.</summary>
    public void BGC()
    {
        if (Shown(customSingle) && !Shown(bgCol))
        {
            customSingle!.SetActive(false);
        }
        else if (Shown(customDual) && !Shown(bgCol))
        {
            customDual!.SetActive(false);
        }
        else
        {
            return;
        }
        bgCol?.SetActive(true);
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>Instantiates a template as the active wallpaper, named after it, and collects its renderers.</summary>
    private void Show(SceneObject template)
    {
        activePap = World.Instantiate(template);
        activePap.Name = template.Name;
        rends.Clear();
        activePap.GetAllInChildren(rends);
    }

    /// <summary>The template a list entry stands for, built on first use; null when there is none or it cannot be built.</summary>
    private SceneObject? Loaded(SceneObject? template) => template is null ? null : World.Templates.Resolve(template);

    private static bool Shown(SceneObject? panel) => panel is not null && panel.ActiveSelf;
}
