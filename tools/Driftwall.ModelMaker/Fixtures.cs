using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.ModelMaker;

/// <summary>The small models the scene-file tests read: each shows one thing a model can hold.</summary>
public static class Fixtures
{
    public static void Write(string dir)
    {
        Triangle().Save(Path.Combine(dir, "triangle.gltf"));
        TexturedCube().Save(Path.Combine(dir, "textured-cube.glb"));
        TwoParts().Save(Path.Combine(dir, "two-parts.gltf"));
        SkinnedStrip().Save(Path.Combine(dir, "skinned-strip.gltf"));
        // Damaged on purpose: a binary model cut off in its middle.
        var cube = TexturedCube().ToBinary();
        File.WriteAllBytes(Path.Combine(dir, "cut-short.glb"), cube[..(cube.Length / 2)]);
        var bad = new GltfWriter();
        bad.AddNode("Bad", mesh: bad.AddMesh("Bad", new GltfWriter.Part([Vector3.Zero, Directions.Right, Directions.Up], [0, 1, 7])));
        bad.Save(Path.Combine(dir, "bad-index.gltf"));
    }

    /// <summary>One triangle, no normals, no material: the least a model can be.</summary>
    public static GltfWriter Triangle()
    {
        var gltf = new GltfWriter();
        var mesh = gltf.AddMesh("Triangle", new GltfWriter.Part([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2]));
        gltf.AddNode("Triangle", mesh: mesh);
        return gltf;
    }

    /// <summary>A cube with a 2x2 picture (red, green / blue, white) as its base colour map, raised by one unit.</summary>
    public static GltfWriter TexturedCube()
    {
        var gltf = new GltfWriter();
        byte[] pixels = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        var picture = gltf.AddPicture(PngWriter.Encode(2, 2, pixels));
        var material = gltf.AddMaterial("Crate", new Vector4(1, 0.9f, 0.8f, 1), picture);
        var mesh = gltf.AddMesh("Cube", Shapes.Cube(material));
        gltf.AddNode("Cube", mesh: mesh, position: new Vector3(2, 1, 0));
        return gltf;
    }

    /// <summary>A mesh of two parts with a material each, used twice: by a node and by its turned child.</summary>
    public static GltfWriter TwoParts()
    {
        var gltf = new GltfWriter();
        var stone = gltf.AddMaterial("Stone", new Vector4(0.5f, 0.5f, 0.5f, 1));
        var moss = gltf.AddMaterial("Moss", new Vector4(0.2f, 0.6f, 0.2f, 1));
        var lower = new GltfWriter.Part([new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)], [0, 2, 1, 0, 3, 2], stone);
        var upper = new GltfWriter.Part([new(0, 1, 0), new(1, 1, 0), new(0, 1, 1)], [0, 2, 1], moss);
        var mesh = gltf.AddMesh("Rock", lower, upper);
        var rock = gltf.AddNode("Base", mesh: mesh);
        gltf.AddNode("Top", parent: rock, mesh: mesh, position: new Vector3(0, 2, 0), rotation: Quaternion.CreateFromAxisAngle(Directions.Up, float.Pi / 2));
        return gltf;
    }

    /// <summary>A strip one unit wide and two tall, skinned to a root bone at its foot and a tip bone one unit up.</summary>
    public static GltfWriter SkinnedStrip()
    {
        var gltf = new GltfWriter();
        const int rows = 4;
        var positions = new List<Vector3>();
        var joints = new List<Vector4>();
        var weights = new List<Vector4>();
        for (var r = 0; r <= rows; r++)
        {
            var y = 2f * r / rows;
            var tip = Math.Clamp(y - 0.5f, 0f, 1f);
            foreach (var x in new[] { -0.5f, 0.5f })
            {
                positions.Add(new Vector3(x, y, 0));
                joints.Add(new Vector4(0, 1, 0, 0));
                weights.Add(new Vector4(1 - tip, tip, 0, 0));
            }
        }
        var indices = new List<int>();
        for (var r = 0; r < rows; r++)
        {
            int a = r * 2, b = a + 1, c = a + 2, d = a + 3;
            indices.AddRange([a, b, d, a, d, c]);
        }
        var mesh = gltf.AddMesh("Strip", new GltfWriter.Part(positions.ToArray(), indices.ToArray(), Joints: joints.ToArray(), Weights: weights.ToArray()));
        var root = gltf.AddNode("Root");
        var tipBone = gltf.AddNode("Tip", parent: root, position: new Vector3(0, 1, 0));
        var skin = gltf.AddSkin([root, tipBone], [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)]);
        gltf.AddNode("Strip", mesh: mesh, skin: skin);
        return gltf;
    }
}
