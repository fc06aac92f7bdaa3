using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>
/// Authoring tool that scatters cubes: <see cref="goRandom"/> makes <see cref="cubesCount"/> world-aligned cubes
/// at random places in the box of half extents <see cref="xSize"/>, <see cref="ySize"/>, <see cref="zSize"/>,
/// each of a random whole edge length and one of two materials; <see cref="clear"/> removes every direct child.
/// </summary>
public sealed class ESPRandom : Component
{
    private static readonly Lazy<Mesh> s_cube = new(() => MeshGenerators.Cube());

    public bool goRandom;
    public bool clear;
    public int cubesCount;
    public int cubeSizeMin;
    public int cubeSizeMax;
    public float xSize;
    public float ySize;
    public float zSize;
    public Material? mt1;
    public Material? mt2;

    protected override void OnFrame() => RunCommands();

    /// <summary>Carries out every command whose flag is set and clears it; callable outside the running wallpaper.</summary>
    public void RunCommands()
    {
        if (goRandom)
        {
            var random = World.Random;
            for (int i = 0; i < cubesCount; i++)
            {
                var cube = World.Create("Cube");
                var drawer = cube.Add(new MeshDrawer { SharedMesh = s_cube.Value });
                cube.Node.SetParent(Node, keepWorldPose: true);
                float x = random.Range(-xSize, xSize);
                float y = random.Range(-ySize, ySize);
                float z = random.Range(-zSize, zSize);
                cube.Node.LocalPosition = new Vector3(x, y, z);
                int s = random.Range(cubeSizeMin, cubeSizeMax);
                cube.Node.LocalScale = new Vector3(s, s, s);
                int m = random.Range(0, 2);
                World.Log.Write(m);
                drawer.Material = m == 0 ? mt1 : mt2;
            }
            goRandom = false;
        }
        if (clear)
        {
            for (int i = Node.ChildCount - 1; i >= 0; i--)
            {
                World.DestroyNow(Node.GetChild(i).Object);
            }
            clear = false;
        }
    }
}
