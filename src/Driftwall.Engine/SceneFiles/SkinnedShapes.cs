using System.Globalization;
using System.Numerics;

namespace Driftwall.Engine;

/// <summary>
/// The skinned shapes a scene file may ask a <see cref="SkinnedMeshDrawer"/> for with
/// <c>"shape": {"generator": "skinned tube", settings...}</c>: the loader makes the mesh, the weights, the
/// bind poses and one child object per bone ("Bone0", "Bone1", ... in the generator's bone order), so a file
/// states a rig in one line instead of thousands of weights.
/// </summary>
/// <remarks>
/// Settings carry the generator's parameter names; an unknown one is an error rather than silently ignored.
/// Bones start at their rest places with no rotation, so each bind pose is just the inverse of that offset.
/// </remarks>
public static class SkinnedShapes
{
    // A scene file is user data: a slip of a digit must not ask for gigabytes.
    private const int MostVertices = 1_000_000;
    private const int MostBones = 4096;

    private sealed record Maker(string[] Settings, Func<Func<string, float, float>, SkinnedShape> Make);

    private static readonly Dictionary<string, Maker> Makers = new(StringComparer.Ordinal)
    {
        ["skinned tube"] = new(["radius", "height", "rings", "sides", "boneRings", "boneSides"], s =>
        {
            int rings = Count(s, "rings", 16), sides = Count(s, "sides", 24), boneRings = Count(s, "boneRings", 4), boneSides = Count(s, "boneSides", 8);
            Limit(rings, sides, boneRings, boneSides);
            return MeshGenerators.SkinnedTube(s("radius", 0.5f), s("height", 2f), rings, sides, boneRings, boneSides);
        }),
        ["skinned sheet"] = new(["width", "depth", "xSegments", "zSegments", "bonesX", "bonesZ"], s =>
        {
            int xs = Count(s, "xSegments", 20), zs = Count(s, "zSegments", 20), bx = Count(s, "bonesX", 5), bz = Count(s, "bonesZ", 5);
            Limit(xs, zs, bx, bz);
            return MeshGenerators.SkinnedSheet(s("width", 10f), s("depth", 10f), xs, zs, bx, bz);
        }),
    };

    public static IReadOnlyCollection<string> Names => Makers.Keys;

    /// <summary>The bone object's name for bone <paramref name="index"/>.</summary>
    public static string BoneName(int index) => "Bone" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Makes the named shape, or null when no generator has that name.</summary>
    /// <exception cref="ArgumentException">A setting is unknown or asks for more than a scene file may.</exception>
    public static SkinnedShape? Make(string generator, IReadOnlyDictionary<string, float> settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!Makers.TryGetValue(generator, out var maker))
        {
            return null;
        }
        foreach (var key in settings.Keys)
        {
            if (Array.IndexOf(maker.Settings, key) < 0)
            {
                throw new ArgumentException($"unknown setting '{key}' (known: {string.Join(", ", maker.Settings)})");
            }
        }
        return maker.Make((name, fallback) => settings.TryGetValue(name, out var v) ? v : fallback);
    }

    /// <summary>
    /// Gives <paramref name="drawer"/> the shape's mesh, weights and bind poses and makes its bones as children of
    /// <paramref name="owner"/> (not yet in any world). A <see cref="MeshDrawer"/> on the owner without a mesh
    /// gets the same rest mesh, because the deformers bake the pose into that drawer's working copy.
    /// </summary>
    public static void Attach(SkinnedShape shape, SkinnedMeshDrawer drawer, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(shape);
        ArgumentNullException.ThrowIfNull(drawer);
        ArgumentNullException.ThrowIfNull(owner);
        var positions = shape.BonePositions;
        var bones = new Node[positions.Length];
        var bindPoses = new Matrix4x4[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var bone = new SceneObject(BoneName(i));
            bone.Node.LocalPosition = positions[i];
            owner.Node.AttachChildForCopy(bone.Node);
            bones[i] = bone.Node;
            bindPoses[i] = Matrix4x4.CreateTranslation(-positions[i]);
        }
        drawer.SharedMesh = shape.Mesh;
        drawer.Bones = bones;
        drawer.BindPoses = bindPoses;
        drawer.Weights = shape.Weights;
        foreach (var c in owner.ComponentList)
        {
            if (c is MeshDrawer plain && plain.SharedMesh is null)
            {
                plain.SharedMesh = shape.Mesh;
            }
        }
    }

    private static int Count(Func<string, float, float> s, string name, int fallback)
    {
        var v = s(name, fallback);
        return v is >= 0 and <= MostVertices ? (int)v : throw new ArgumentException($"'{name}' must be a count from 0 to {MostVertices}");
    }

    private static void Limit(int uSegments, int vSegments, int bonesU, int bonesV)
    {
        if ((long)(uSegments + 1) * (vSegments + 1) > MostVertices)
        {
            throw new ArgumentException($"more than {MostVertices} vertices");
        }
        if ((long)bonesU * bonesV > MostBones)
        {
            throw new ArgumentException($"more than {MostBones} bones");
        }
    }
}
