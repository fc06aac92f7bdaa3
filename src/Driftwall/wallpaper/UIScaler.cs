using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Wallpaper;

/// <summary>
/// Fits the settings screen to the screen's shape: the canvas's width-or-height match comes from
/// a curve of the UI camera's aspect (one curve per screen), chosen cameras take that aspect, and
/// phone or tablet frames are shown.
/// </summary>
public sealed class UIScaler : Component, IUiScaling
{
    public Camera? camUI;
    public List<Camera> crt = new();
    public UiCanvas? cs1;
    public Curve curva = new();
    public Curve curva2 = new();
    public Curve curva3 = new();
    public float factor;
    public float factor2;
    public List<SceneObject> RamkaP = new();
    public List<SceneObject> RamkaT = new();
    public UiRect? mainC;
    public Vector2 mainCpos;

    protected override void OnFirstFrame() => UScale();

    /// <summary>Fits the wallpaper list: canvas match, forced camera aspects and the frames.</summary>
    public void UScale()
    {
        if (mainC is not null)
        {
            mainCpos = mainC.AnchoredPosition;
        }
        factor = Aspect();
        if (cs1 is not null)
        {
            cs1.MatchWidthOrHeight = curva.Evaluate(factor);
        }
        if (mainC is not null)
        {
            mainC.AnchoredPosition = mainCpos;
        }
        foreach (var c in crt)
        {
            if (c is not null)
            {
                c.Aspect = factor;
            }
        }
        var tablet = camUI is not null && camUI.Aspect > 0.6f;
        // Frames come in pairs; a tablet list shorter than the phone list is a scene error, so the
        // extra phone frames are still switched rather than throwing mid-frame.
        for (var i = 0; i < RamkaP.Count; i++)
        {
            RamkaP[i]?.SetActive(!tablet);
            if (i < RamkaT.Count)
            {
                RamkaT[i]?.SetActive(tablet);
            }
        }
    }

    /// <summary>Fits every other screen: only the canvas match changes.</summary>
    public void USCale3()
    {
        factor = Aspect();
        if (cs1 is not null)
        {
            cs1.MatchWidthOrHeight = curva3.Evaluate(factor);
        }
    }

    public void USCale2()
    {
        factor = Aspect();
        if (cs1 is not null)
        {
            cs1.MatchWidthOrHeight = curva2.Evaluate(factor);
        }
    }

    private float Aspect()
    {
        if (camUI is null)
        {
            return factor;
        }
        var (w, h) = camUI.PixelSize;
        return h <= 0 ? factor : (float)w / h;
    }
}
