using System.Numerics;

namespace Driftwall.Engine;

/// <summary>
/// Draws a mesh bent by bone nodes. Every frame, after all per-frame work, the rest mesh is skinned
/// into <see cref="SkinnedMesh"/> (positions and normals in this object's local space), which is what
/// the backend draws with <see cref="Materials"/>. <see cref="Bake"/> writes the same pose into any mesh.
/// </summary>
/// <remarks>
/// A bone's skin matrix is its bind pose (mesh space to bone space at bind time) followed by the bone's
/// current pose relative to this object. Buffers are sized on the first skin and reused, so skinning a
/// frame allocates nothing.
/// </remarks>
public sealed class SkinnedMeshDrawer : Component
{
    private Matrix4x4[] _skin = [];
    private Mesh? _skinned;

    /// <summary>The rest mesh the weights and bind poses refer to.</summary>
    public Mesh? SharedMesh;

    public Node[] Bones = [];

    /// <summary>One per bone: the inverse of the bone's pose relative to this object when the mesh was bound.</summary>
    public Matrix4x4[] BindPoses = [];

    /// <summary>One per vertex of <see cref="SharedMesh"/>.</summary>
    public BoneWeight[] Weights = [];

    public List<Material?> Materials = new();

    /// <summary>The skinned pose of the last frame; made on first request.</summary>
    public Mesh? SkinnedMesh
    {
        get
        {
            if (_skinned is null && SharedMesh is not null)
            {
                _skinned = SharedMesh.Clone();
            }
            return _skinned;
        }
    }

    /// <summary>Takes the bones' current poses as the bind pose, so the rest mesh is drawn undeformed.</summary>
    public void BindCurrentPose()
    {
        if (BindPoses.Length != Bones.Length)
        {
            BindPoses = new Matrix4x4[Bones.Length];
        }
        Matrix4x4.Invert(Node.WorldMatrix, out var toLocal);
        for (int i = 0; i < Bones.Length; i++)
        {
            Matrix4x4.Invert(Bones[i].WorldMatrix * toLocal, out BindPoses[i]);
        }
    }

    /// <summary>Writes the current skinned positions and normals into <paramref name="target"/>.</summary>
    public void Bake(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var rest = SharedMesh;
        if (rest is null)
        {
            return;
        }
        var src = rest.Vertices;
        var srcNormals = rest.Normals;
        if (target.VertexCount != src.Length)
        {
            target.Vertices = new Vector3[src.Length];
        }
        UpdateSkinMatrices();
        var dst = target.Vertices;
        var dstNormals = target.Normals;
        bool hasNormals = srcNormals.Length == src.Length;
        int weighted = Math.Min(Weights.Length, src.Length);
        for (int i = 0; i < src.Length; i++)
        {
            if (i >= weighted)
            {
                dst[i] = src[i];
                continue;
            }
            ref readonly var w = ref Weights[i];
            var p = Vector3.Zero;
            var n = Vector3.Zero;
            var v = src[i];
            var vn = hasNormals ? srcNormals[i] : Vector3.Zero;
            Accumulate(w.Bone0, w.Weight0, v, vn, ref p, ref n);
            Accumulate(w.Bone1, w.Weight1, v, vn, ref p, ref n);
            Accumulate(w.Bone2, w.Weight2, v, vn, ref p, ref n);
            Accumulate(w.Bone3, w.Weight3, v, vn, ref p, ref n);
            dst[i] = p;
            if (hasNormals)
            {
                float len = n.Length();
                dstNormals[i] = len > 1e-20f ? n / len : vn;
            }
        }
        target.MarkVerticesChanged();
    }

    private void Accumulate(int bone, float weight, Vector3 v, Vector3 normal, ref Vector3 p, ref Vector3 n)
    {
        if (weight == 0f || (uint)bone >= (uint)_skin.Length)
        {
            return;
        }
        p += Vector3.Transform(v, _skin[bone]) * weight;
        n += Vector3.TransformNormal(normal, _skin[bone]) * weight;
    }

    private void UpdateSkinMatrices()
    {
        if (_skin.Length != Bones.Length)
        {
            _skin = new Matrix4x4[Bones.Length];
        }
        Matrix4x4.Invert(Node.WorldMatrix, out var toLocal);
        for (int i = 0; i < Bones.Length; i++)
        {
            var bind = i < BindPoses.Length ? BindPoses[i] : Matrix4x4.Identity;
            _skin[i] = bind * (Bones[i].WorldMatrix * toLocal);
        }
    }

    protected internal override void OnAfterFrame()
    {
        var mesh = SkinnedMesh;
        if (mesh is not null)
        {
            Bake(mesh);
        }
    }
}
