using System.Numerics;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Tests.Custom;

/// <summary>The starter scene with the real customisation in place (no probes), and ways to reach its swatches.</summary>
internal static class CustomRig
{
    public static Rig Start(MemoryPreferenceStore? committed = null) => Rig.Start(committed: committed, withProbes: false);

    /// <summary>Shows the settings screen over <paramref name="wallpaper"/>'s preview with exactly <paramref name="panel"/> open.</summary>
    public static void Preview(Rig rig, string wallpaper, string panel)
    {
        rig.Send("Root", "Buttons", "true");
        rig.Lp.PLoad(rig.Template(wallpaper));
        rig.ShowPanels(panel);
        // One frame lays the swatches of the open panel out.
        rig.Step();
    }

    public static SceneObject Swatch(Rig rig, string name) =>
        rig.World.Find("UI Camera/Buttons/Swatches/Presets/" + name)
        ?? rig.World.Find("UI Camera/Buttons/Swatches/Types1/" + name)
        ?? rig.World.Find("UI Camera/Buttons/Swatches/Types2/" + name)
        ?? rig.World.Find("UI Camera/Buttons/Swatches/Custom/" + name)
        ?? throw new InvalidOperationException($"no shown swatch '{name}'");

    /// <summary>A fresh frame (which clears earlier touches), one touch on the swatch's centre as the UI camera sees it, then the pick.</summary>
    public static void Tap(Rig rig, SceneObject swatch)
    {
        rig.Step();
        var pixel = rig.Lp.camUI!.WorldToScreenPoint(swatch.Node.Position);
        rig.World.Input.AddTouch(new TouchPoint(0, new Vector2(pixel.X, pixel.Y), Vector2.Zero, PointerPhase.Ended));
        rig.Lp.RaytoMat();
    }

    /// <summary>The distinct material lists of the wallpaper's renderers, in renderer order: "A | B+C".</summary>
    public static string Worn(LoadPapers lp) =>
        string.Join(" | ", lp.rends.Select(r => string.Join("+", r.Materials.Select(m => m?.Name))).Distinct());
}
