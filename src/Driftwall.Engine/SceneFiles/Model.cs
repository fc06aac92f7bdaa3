using System.Numerics;

namespace Driftwall.Engine;

/// <summary>
/// A model read from a file (see <see cref="ModelFile"/>), held in the engine's own terms: meshes
/// with one sub-mesh a part, materials, a node tree and skins. It is an asset like a material:
/// read once, shared by every object that names it; <see cref="Attach"/> builds the tree under an
/// object as plain scene objects with <see cref="MeshDrawer"/>s and <see cref="SkinnedMeshDrawer"/>s,
/// so deformers, colour layouts, colliders and normal maps treat it like any generated mesh.
/// </summary>
public sealed class Model
{
    internal Model(string name, ModelNode[] nodes, int[] roots, ModelMesh[] meshes, Material[] materials, ModelSkin[] skins)
    {
        Name = name;
        Nodes = nodes;
        Roots = roots;
        Meshes = meshes;
        Materials = materials;
        Skins = skins;
    }

    /// <summary>The file name as the wallpaper gave it.</summary>
    public string Name { get; }

    internal ModelNode[] Nodes { get; }
    internal int[] Roots { get; }
    internal ModelMesh[] Meshes { get; }
    internal ModelSkin[] Skins { get; }

    public IReadOnlyList<Material> Materials { get; }

    /// <summary>The model's material of this name, including the plain one parts without a material get, or null.</summary>
    public Material? FindMaterial(string name)
    {
        foreach (var mesh in Meshes)
        {
            foreach (var m in mesh.Materials)
            {
                if (m is not null && m.Name == name)
                {
                    return m;
                }
            }
        }
        return Materials.FirstOrDefault(m => m.Name == name);
    }

    public int MeshCount => Meshes.Length;

    /// <summary>The mesh of the model's mesh list at <paramref name="index"/>.</summary>
    public Mesh MeshAt(int index) => Meshes[index].Mesh;

    /// <summary>
    /// Makes one object per node of the model as children of <paramref name="owner"/> (not yet in any
    /// world), each at its node's pose. Returns the object made for every node, by node index.
    /// </summary>
    public SceneObject[] Attach(SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var made = new SceneObject[Nodes.Length];
        var taken = new Dictionary<Node, HashSet<string>>();
        // Parents before children: node order in a file is free, so walk the tree from its roots.
        var pending = new Stack<(int Node, SceneObject Parent)>();
        for (var i = Roots.Length - 1; i >= 0; i--)
        {
            pending.Push((Roots[i], owner));
        }
        while (pending.Count > 0)
        {
            var (index, parent) = pending.Pop();
            var node = Nodes[index];
            if (!taken.TryGetValue(parent.Node, out var names))
            {
                names = new HashSet<string>(parent.Node.ChildList.Select(c => c.Object.Name), StringComparer.Ordinal);
                taken[parent.Node] = names;
            }
            var obj = new SceneObject(UniqueName(names, node.Name));
            obj.Node.LocalPosition = node.Position;
            obj.Node.LocalRotation = node.Rotation;
            obj.Node.LocalScale = node.Scale;
            parent.Node.AttachChildForCopy(obj.Node);
            made[index] = obj;
            for (var c = node.Children.Length - 1; c >= 0; c--)
            {
                pending.Push((node.Children[c], obj));
            }
        }
        for (var i = 0; i < Nodes.Length; i++)
        {
            var node = Nodes[i];
            if (node.Mesh < 0 || made[i] is null)
            {
                continue;
            }
            var mesh = Meshes[node.Mesh];
            if (node.Skin >= 0 && mesh.Weights is not null)
            {
                var skin = Skins[node.Skin];
                made[i].ComponentList.Add(new SkinnedMeshDrawer
                {
                    Object = made[i],
                    SharedMesh = mesh.Mesh,
                    Bones = skin.Joints.Select(j => made[j].Node).ToArray(),
                    BindPoses = (Matrix4x4[])skin.BindPoses.Clone(),
                    Weights = mesh.Weights,
                    Materials = new List<Material?>(mesh.Materials),
                });
            }
            else
            {
                made[i].ComponentList.Add(new MeshDrawer { Object = made[i], SharedMesh = mesh.Mesh, Materials = new List<Material?>(mesh.Materials) });
            }
        }
        return made;
    }

    /// <summary>The mesh and materials of the node an object was made for, for a drawer the scene file adds to it.</summary>
    internal ModelMesh? MeshOfNode(int node) => Nodes[node].Mesh >= 0 ? Meshes[Nodes[node].Mesh] : null;

    private static string UniqueName(HashSet<string> names, string name)
    {
        var unique = name;
        for (var n = 2; !names.Add(unique); n++)
        {
            unique = $"{name} {n}";
        }
        return unique;
    }
}

/// <summary>One node of a model: its pose relative to its parent, and what it carries (-1: nothing).</summary>
internal sealed record ModelNode(string Name, Vector3 Position, Quaternion Rotation, Vector3 Scale, int[] Children, int Mesh, int Skin);

/// <summary>A model's mesh with the material of each sub-mesh and, when skinned, four bone weights a vertex.</summary>
internal sealed record ModelMesh(Mesh Mesh, Material?[] Materials, BoneWeight[]? Weights);

/// <summary>The nodes a skin's bone indices refer to, and each bone's bind pose.</summary>
internal sealed record ModelSkin(int[] Joints, Matrix4x4[] BindPoses);
