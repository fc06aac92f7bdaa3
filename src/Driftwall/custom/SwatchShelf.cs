using System.Numerics;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Custom;

/// <summary>
/// Arranges the customisation swatches in rows in front of the UI camera and shows those that the
/// open panel offers: presets of the layout's material count, first-slot types, second-slot types
/// in the dual panel only, and the custom swatches of the panel.
/// </summary>
public sealed class SwatchShelf : Component
{
    public LoadPapers? lp;

    /// <summary>Rows from top to bottom; each row is an object whose children are its swatches.</summary>
    public List<SceneObject> rows = new();

    /// <summary>Swatches shown only with the single panel, and only with the dual one.</summary>
    public List<SceneObject> singleOnly = new();
    public List<SceneObject> dualOnly = new();

    public float spacing = 0.95f;
    public float rowSpacing = 1.2f;
    public Vector3 origin = new(0f, -0.6f, 10f);

    protected override void OnFrame()
    {
        if (lp is null)
        {
            return;
        }
        var single = lp.customSingle is { ActiveSelf: true };
        var dual = lp.customDual is { ActiveSelf: true };
        var y = origin.Y;
        foreach (var row in rows)
        {
            var count = 0;
            for (var i = 0; i < row.Node.ChildCount; i++)
            {
                var swatch = row.Node.GetChild(i).Object;
                var shown = Offered(swatch, single, dual);
                swatch.SetActive(shown);
                if (shown)
                {
                    count++;
                }
            }
            row.SetActive(count > 0);
            if (count == 0)
            {
                continue;
            }
            var x = -(count - 1) * spacing * 0.5f;
            for (var i = 0; i < row.Node.ChildCount; i++)
            {
                var swatch = row.Node.GetChild(i).Object;
                if (swatch.ActiveSelf)
                {
                    swatch.Node.LocalPosition = new Vector3(origin.X + x, y, origin.Z);
                    x += spacing;
                }
            }
            y -= rowSpacing;
        }
    }

    private bool Offered(SceneObject swatch, bool single, bool dual)
    {
        if (!single && !dual)
        {
            return false;
        }
        if (singleOnly.Contains(swatch))
        {
            return single;
        }
        if (dualOnly.Contains(swatch))
        {
            return dual;
        }
        if (swatch.Tag == CustomLook.SecondTypeTag)
        {
            return dual;
        }
        if (lp!.matz.Contains(swatch))
        {
            var slots = swatch.Get<MeshDrawer>()?.Materials.Count ?? 0;
            return single ? slots == 1 : slots >= 2;
        }
        return true;
    }
}
