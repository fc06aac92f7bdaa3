using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Geometry;

/// <summary>
/// Authoring tool that fills a wallpaper profile's two customisable groups: <see cref="goToArr"/> collects the
/// descendants, <see cref="goToLists"/> appends each to group 1 if it draws with the first material found
/// (<see cref="mt1"/>) and to group 2 otherwise, <see cref="LisToArr"/> writes the groups into <see cref="ca1"/>.
/// </summary>
public sealed class SortMat : Component
{
    public CamP? ca1;
    public bool goToArr;
    public bool goToLists;
    public bool LisToArr;
    public Node[] gos = [];
    public List<SceneObject> lGos1 = new();
    public List<SceneObject> lGos2 = new();
    internal Material? mt1;

    protected override void OnFrame() => RunCommands();

    /// <summary>Carries out every command whose flag is set and clears it; callable outside the running wallpaper.</summary>
    public void RunCommands()
    {
        if (goToArr)
        {
            gos = DescendantNodes.Collect(Object, 1);
            goToArr = false;
        }
        if (goToLists)
        {
            foreach (var node in gos)
            {
                // Objects that draw nothing have no material to sort by; they stay out of both groups.
                var drawer = AuthoringTools.Exists(node) ? node.Object.Get<MeshDrawer>() : null;
                if (drawer is null)
                {
                    continue;
                }
                if (mt1 is null)
                {
                    lGos1.Add(node.Object);
                    mt1 = drawer.Material;
                }
                else if (ReferenceEquals(drawer.Material, mt1))
                {
                    lGos1.Add(node.Object);
                }
                else
                {
                    lGos2.Add(node.Object);
                }
            }
            goToLists = false;
        }
        if (LisToArr)
        {
            if (ca1 is not null)
            {
                ca1.ms1 = new List<SceneObject>(lGos1);
                ca1.ms2 = new List<SceneObject>(lGos2);
            }
            LisToArr = false;
        }
    }
}
