using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.ModelMaker;

/// <summary>
/// The lotus pond of the Lotus wallpaper, modelled in code: a wide still pond, lily pads with a
/// notch, and one lotus of three rings of petals round a seed pod. Petals share one mesh and pads
/// another; each node turns and scales its copy, so the wallpaper's deformers can move them one by one.
/// </summary>
public static class LotusPond
{
    public static GltfWriter Make()
    {
        var gltf = new GltfWriter();
        var water = gltf.AddMaterial("Pond", new Vector4(1, 1, 1, 1), roughness: 0.3f);
        var pad = gltf.AddMaterial("Pad", new Vector4(1, 1, 1, 1));
        var petal = gltf.AddMaterial("Petal", new Vector4(1, 1, 1, 1), roughness: 0.5f);
        var pod = gltf.AddMaterial("Pod", new Vector4(0.95f, 0.78f, 0.3f, 1));

        gltf.AddNode("Pond", mesh: gltf.AddMesh("Pond", Pond(water)));

        var padMesh = gltf.AddMesh("Pad", Pad(pad));
        var pads = gltf.AddNode("Pads");
        var random = new Random(7);
        (float X, float Z, float Size)[] padPlaces =
        [
            (-3.6f, 1.2f, 1.5f), (3.2f, 2.4f, 1.7f), (-1.8f, -2.8f, 1.2f), (4.6f, -1.6f, 1.3f), (-6.2f, 4.8f, 2.0f),
            (1.4f, 6.5f, 2.1f), (7.8f, 6.0f, 2.3f), (-8.4f, -0.6f, 1.6f), (-2.2f, 9.5f, 2.4f), (9.5f, 1.0f, 1.8f),
        ];
        var n = 0;
        foreach (var (x, z, size) in padPlaces)
        {
            gltf.AddNode($"Pad {n++}", parent: pads, mesh: padMesh, position: new Vector3(x, 0.2f, z),
                rotation: Quaternion.CreateFromAxisAngle(Directions.Up, (float)(random.NextDouble() * float.Tau)), scale: new Vector3(size, 1, size));
        }

        var lotus = gltf.AddNode("Lotus", position: new Vector3(0, 0.25f, 0));
        gltf.AddNode("Pod", parent: lotus, mesh: gltf.AddMesh("Pod", Pod(pod)));
        var petalMesh = gltf.AddMesh("Petal", Petal(petal));
        (string Name, int Count, float Rise, float Size, float Turn)[] rings =
        [
            ("Inner", 6, 62f, 0.8f, 0f), ("Middle", 8, 42f, 1.0f, 22.5f), ("Outer", 10, 20f, 1.15f, 9f),
        ];
        foreach (var (name, count, rise, size, turn) in rings)
        {
            var ring = gltf.AddNode(name, parent: lotus);
            for (var i = 0; i < count; i++)
            {
                var yaw = (turn + 360f * i / count) * float.Pi / 180f;
                var tilt = (rise + (float)(random.NextDouble() * 8 - 4)) * float.Pi / 180f;
                // Turn the petal (which lies along +z) up by its ring's rise, then round the pod.
                var rotation = Quaternion.CreateFromAxisAngle(Directions.Up, yaw) * Quaternion.CreateFromAxisAngle(Directions.Right, -tilt);
                gltf.AddNode($"{name} {i}", parent: ring, mesh: petalMesh, rotation: rotation, scale: new Vector3(size));
            }
        }
        return gltf;
    }

    /// <summary>A disc 600 units across, its rim warming towards the sky it meets; its picture corners tile every 8 units.</summary>
    private static GltfWriter.Part Pond(int material)
    {
        const int rings = 64, sectors = 120;
        const float radius = 300f;
        var positions = new List<Vector3> { Vector3.Zero };
        var colours = new List<Vector4> { new(0.3f, 0.4f, 0.55f, 1) };
        for (var r = 1; r <= rings; r++)
        {
            // Rings crowd near the middle, where the lotus and the camera are.
            var t = r / (float)rings;
            var d = radius * t * t;
            // Towards the far rim the pond takes the glow of the horizon it meets.
            var c = Vector4.Lerp(new Vector4(0.3f, 0.4f, 0.55f, 1), new Vector4(0.95f, 0.62f, 0.55f, 1), Smooth(Math.Clamp((d - 12f) / 90f, 0, 1)));
            for (var s = 0; s < sectors; s++)
            {
                var a = float.Tau * s / sectors;
                positions.Add(new Vector3(float.Cos(a) * d, 0, float.Sin(a) * d));
                colours.Add(c);
            }
        }
        var indices = new List<int>();
        for (var s = 0; s < sectors; s++)
        {
            indices.AddRange([0, 1 + (s + 1) % sectors, 1 + s]);
        }
        for (var r = 1; r < rings; r++)
        {
            for (var s = 0; s < sectors; s++)
            {
                int a = 1 + (r - 1) * sectors + s, b = 1 + (r - 1) * sectors + (s + 1) % sectors;
                int c = a + sectors, d = b + sectors;
                indices.AddRange([a, b, d, a, d, c]);
            }
        }
        var normals = Enumerable.Repeat(Directions.Up, positions.Count).ToArray();
        var uvs = positions.Select(p => new Vector2(p.X, p.Z) / 8f).ToArray();
        return new GltfWriter.Part(positions.ToArray(), indices.ToArray(), material, normals, uvs, Colours: colours.ToArray());
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>A lily pad of radius 1 with a notch cut to its centre and a softly raised rim.</summary>
    private static GltfWriter.Part Pad(int material)
    {
        const int rings = 6, sectors = 40;
        const float notch = 0.5f;
        var positions = new List<Vector3>();
        var colours = new List<Vector4>();
        for (var r = 0; r <= rings; r++)
        {
            var d = r / (float)rings;
            var lift = 0.05f * d * d * d * d;
            var c = Vector4.Lerp(new Vector4(0.42f, 0.62f, 0.3f, 1), new Vector4(0.2f, 0.42f, 0.22f, 1), d);
            for (var s = 0; s <= sectors; s++)
            {
                var a = notch / 2 + (float.Tau - notch) * s / sectors;
                positions.Add(new Vector3(float.Cos(a) * d, lift, float.Sin(a) * d));
                colours.Add(c);
            }
        }
        var indices = new List<int>();
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < sectors; s++)
            {
                int a = r * (sectors + 1) + s, b = a + 1, c = a + sectors + 1, d = c + 1;
                indices.AddRange([a, b, d, a, d, c]);
            }
        }
        return new GltfWriter.Part(positions.ToArray(), indices.ToArray(), material, Colours: colours.ToArray());
    }

    /// <summary>The seed pod: a short cup with a flat, dimpled top.</summary>
    private static GltfWriter.Part Pod(int material)
    {
        const int sectors = 32;
        var profile = new (float R, float Y)[] { (0.05f, -0.1f), (0.3f, 0.05f), (0.45f, 0.35f), (0.5f, 0.55f), (0.42f, 0.62f), (0f, 0.6f) };
        var positions = new List<Vector3>();
        var colours = new List<Vector4>();
        for (var p = 0; p < profile.Length; p++)
        {
            for (var s = 0; s <= sectors; s++)
            {
                var a = float.Tau * s / sectors;
                var dimple = p == 4 ? 0.03f * float.Cos(a * 8) : 0f;
                positions.Add(new Vector3(float.Cos(a) * profile[p].R, profile[p].Y + dimple, float.Sin(a) * profile[p].R));
                colours.Add(p >= 4 ? new Vector4(0.85f, 0.9f, 0.45f, 1) : new Vector4(1, 0.9f, 0.55f, 1));
            }
        }
        var indices = new List<int>();
        for (var p = 0; p < profile.Length - 1; p++)
        {
            for (var s = 0; s < sectors; s++)
            {
                int a = p * (sectors + 1) + s, b = a + 1, c = a + sectors + 1, d = c + 1;
                indices.AddRange([a, d, b, a, c, d]);
            }
        }
        return new GltfWriter.Part(positions.ToArray(), indices.ToArray(), material, Colours: colours.ToArray());
    }

    /// <summary>
    /// One petal, 2.4 long along +z: narrow at its foot, widest past the middle, pointed at the tip,
    /// cupped across and curling up towards the tip; pale at the foot, rose at the tip. Both sides
    /// have their own faces so it looks whole from above and below.
    /// </summary>
    private static GltfWriter.Part Petal(int material)
    {
        const int along = 20, across = 10;
        const float length = 2.4f, width = 0.62f;
        var front = new List<Vector3>();
        var colours = new List<Vector4>();
        for (var i = 0; i <= along; i++)
        {
            var u = i / (float)along;
            var half = width * float.Pow(float.Max(0f, float.Sin(float.Pi * float.Pow(u, 0.8f))), 0.75f) + 0.02f;
            for (var j = 0; j <= across; j++)
            {
                var v = 2f * j / across - 1f;
                var x = v * half;
                var cup = 0.35f * half * v * v;
                var curl = 0.55f * u * u;
                front.Add(new Vector3(x, cup + curl, u * length));
                var tip = float.Pow(u, 1.6f);
                var edge = 0.25f * v * v;
                colours.Add(Vector4.Lerp(new Vector4(1f, 0.96f, 0.9f, 1), new Vector4(0.94f, 0.38f, 0.62f, 1), Math.Clamp(tip + edge * u, 0, 1)));
            }
        }
        var positions = new List<Vector3>(front);
        positions.AddRange(front);
        colours.AddRange(colours.ToArray());
        var indices = new List<int>();
        var back = front.Count;
        for (var i = 0; i < along; i++)
        {
            for (var j = 0; j < across; j++)
            {
                int a = i * (across + 1) + j, b = a + 1, c = a + across + 1, d = c + 1;
                // Upper side faces +y; the lower side is the same grid wound the other way.
                indices.AddRange([a, c, d, a, d, b]);
                indices.AddRange([back + a, back + d, back + c, back + a, back + b, back + d]);
            }
        }
        return new GltfWriter.Part(positions.ToArray(), indices.ToArray(), material, Colours: colours.ToArray());
    }
}

/// <summary>The dusk sky behind the pond: indigo overhead, a warm band at the horizon, a soft low moon and a few faint stars.</summary>
public static class DuskSky
{
    public static byte[] Make(int width = 1280, int height = 800)
    {
        var rgba = new byte[width * height * 4];
        var random = new Random(11);
        var stars = Enumerable.Range(0, 160).Select(_ => (X: random.Next(width), Y: random.Next(height / 3), B: 0.3f + 0.7f * (float)random.NextDouble())).ToArray();
        Vector3 top = new(0.07f, 0.06f, 0.2f), middle = new(0.36f, 0.2f, 0.42f), horizon = new(0.98f, 0.62f, 0.5f), below = new(0.5f, 0.32f, 0.42f);
        Vector2 moon = new(width * 0.6f, height * 0.25f);
        for (var y = 0; y < height; y++)
        {
            var t = y / (float)(height - 1);
            var sky = t < 0.3f ? Vector3.Lerp(top, middle, Smooth(t / 0.3f))
                : t < 0.5f ? Vector3.Lerp(middle, horizon, Smooth((t - 0.3f) / 0.2f))
                : Vector3.Lerp(horizon, below, Smooth((t - 0.5f) / 0.5f));
            for (var x = 0; x < width; x++)
            {
                var d = Vector2.Distance(new Vector2(x, y), moon) / height;
                var glow = 0.35f * float.Exp(-d * d * 40f) + (d < 0.045f ? 0.9f * Smooth(Math.Clamp((0.045f - d) / 0.006f, 0, 1)) : 0f);
                var c = sky + new Vector3(1f, 0.93f, 0.85f) * glow;
                // A touch of dither keeps the long gradient free of bands.
                c += new Vector3((float)(random.NextDouble() - 0.5) / 255f);
                var i = (y * width + x) * 4;
                rgba[i] = ToByte(c.X);
                rgba[i + 1] = ToByte(c.Y);
                rgba[i + 2] = ToByte(c.Z);
                rgba[i + 3] = 255;
            }
        }
        foreach (var (x, y, b) in stars)
        {
            var i = (y * width + x) * 4;
            var fade = 1f - y / (height / 3f);
            for (var k = 0; k < 3; k++)
            {
                rgba[i + k] = (byte)Math.Min(255, rgba[i + k] + (int)(150 * b * fade));
            }
        }
        return PngWriter.Encode(width, height, rgba);
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)float.Round(float.Pow(Math.Clamp(v, 0, 1), 1f) * 255f), 0, 255);
}
