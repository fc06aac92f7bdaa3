using System.Numerics;

namespace Driftwall.Engine;

/// <summary>
/// A generated mesh with its bones: where each bone sits in mesh space and how strongly it pulls on each
/// vertex. <see cref="Build"/> turns it into an object with a <see cref="SkinnedMeshDrawer"/> and one child
/// object per bone, bound in the rest pose.
/// </summary>
public sealed class SkinnedShape
{
    public SkinnedShape(Mesh mesh, Vector3[] bonePositions, BoneWeight[] weights)
    {
        Mesh = mesh;
        BonePositions = bonePositions;
        Weights = weights;
    }

    public Mesh Mesh { get; }
    public Vector3[] BonePositions { get; }
    public BoneWeight[] Weights { get; }

    /// <summary>Creates the drawer object and its bones ("Bone 0", "Bone 1", ...) as direct children.</summary>
    public SkinnedMeshDrawer Build(World world, string name, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var obj = world.Create(name, parent);
        var bones = new Node[BonePositions.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            var bone = world.Create("Bone " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), obj.Node);
            bone.Node.LocalPosition = BonePositions[i];
            bones[i] = bone.Node;
        }
        var drawer = obj.Add(new SkinnedMeshDrawer { SharedMesh = Mesh, Bones = bones, Weights = Weights });
        drawer.BindCurrentPose();
        return drawer;
    }

    /// <summary>
    /// Bones on a regular grid over the shape's (u, v) parameter square; each vertex is weighted bilinearly to
    /// the four bones of its grid cell. With <paramref name="wrapU"/> the u direction closes on itself.
    /// </summary>
    internal static SkinnedShape OnGrid(Mesh mesh, List<Vector2> vertexParams, int bonesU, int bonesV, bool wrapU, Func<float, float, Vector3> at)
    {
        int cellsU = wrapU ? bonesU : bonesU - 1;
        var positions = new Vector3[bonesU * bonesV];
        for (int j = 0; j < bonesV; j++)
        {
            for (int i = 0; i < bonesU; i++)
            {
                positions[j * bonesU + i] = at(i / (float)cellsU, j / (float)(bonesV - 1));
            }
        }
        var weights = new BoneWeight[vertexParams.Count];
        for (int k = 0; k < weights.Length; k++)
        {
            float fu = vertexParams[k].X * cellsU, fv = vertexParams[k].Y * (bonesV - 1);
            int i0 = Math.Min((int)fu, cellsU - 1), j0 = Math.Min((int)fv, bonesV - 2);
            float su = fu - i0, sv = fv - j0;
            int i1 = wrapU ? (i0 + 1) % bonesU : i0 + 1;
            weights[k] = new BoneWeight
            {
                Bone0 = j0 * bonesU + i0, Weight0 = (1 - su) * (1 - sv),
                Bone1 = j0 * bonesU + i1, Weight1 = su * (1 - sv),
                Bone2 = (j0 + 1) * bonesU + i0, Weight2 = (1 - su) * sv,
                Bone3 = (j0 + 1) * bonesU + i1, Weight3 = su * sv,
            };
        }
        return new SkinnedShape(mesh, positions, weights);
    }
}
