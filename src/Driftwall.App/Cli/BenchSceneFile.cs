using System.Numerics;
using Driftwall.Custom;
using Driftwall.Engine;

namespace Driftwall.App.Cli;

/// <summary>
/// What the bench's direct program draws: the meshes the shown wallpaper's main camera sees, as
/// they stand after a few frames, with their world matrices, colours and blending, the camera's
/// matrices and the background's two colours. A plain binary file, so the direct program needs
/// nothing of ours to read it.
/// </summary>
/// <remarks>
/// Layout, little-endian: "DWSCENE2"; view matrix (16 floats, row vectors, left-handed, +z
/// forward); half extent x, y, near, far; background from and to (4 floats each); the camera's
/// bloom: on (int 0 or 1), amount, threshold, blur spread (floats); draw count;
/// per draw: world matrix (16 floats), colour (4 floats), blend (0 opaque, 1 alpha, 2 add),
/// vertex count, positions (3 floats each), normals (3 floats each), index count, indices.
/// </remarks>
public static class BenchSceneFile
{
    public const string Magic = "DWSCENE2";

    private static readonly int ColorFromId = ShaderProperty.Id("_ColorFrom");
    private static readonly int ColorToId = ShaderProperty.Id("_ColorTo");

    /// <summary>Writes the scene <paramref name="camera"/> sees; returns the number of draws and triangles.</summary>
    public static (int Draws, long Triangles) Write(World world, Camera camera, string path)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(camera);
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write(System.Text.Encoding.ASCII.GetBytes(Magic));
        WriteMatrix(writer, camera.WorldToCamera);
        var half = camera.HalfExtent;
        writer.Write(half.X);
        writer.Write(half.Y);
        writer.Write(camera.NearClip);
        writer.Write(camera.FarClip);
        var background = camera.BackgroundMaterial;
        WriteColour(writer, background?.GetColour(ColorFromId) ?? camera.BackgroundColour);
        WriteColour(writer, background?.GetColour(ColorToId) ?? camera.BackgroundColour);
        // The glow is part of the picture: a program showing the same picture runs the same passes.
        var bloom = camera.Object.Get<MobileBloom>();
        var glowing = bloom is { IsActiveAndEnabled: true, material: not null } && bloom.BloomAmount > 1f;
        writer.Write(glowing ? 1 : 0);
        writer.Write(bloom?.BloomAmount ?? 1f);
        writer.Write(bloom?.BloomThreshold ?? 0f);
        writer.Write(bloom?.BlurAmount ?? 0f);

        var draws = new List<(MeshDrawer Drawer, int SubMesh, Material Material)>();
        var view = camera.WorldToCamera;
        foreach (var drawer in world.Rendering.Drawers)
        {
            var mesh = drawer.DrawnMesh;
            if (mesh is null || mesh.VertexCount == 0 || !drawer.IsActiveAndEnabled
                || (camera.CullingMask & (1 << (drawer.Object.Layer & 31))) == 0 || drawer.Materials.Count == 0)
            {
                continue;
            }
            var bounds = drawer.WorldBounds;
            if (!camera.CanSee(bounds.Center, bounds.Extents.Length(), view))
            {
                continue;
            }
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                if (drawer.Materials[Math.Min(s, drawer.Materials.Count - 1)] is { } material)
                {
                    draws.Add((drawer, s, material));
                }
            }
        }
        writer.Write(draws.Count);
        long triangles = 0;
        foreach (var (drawer, subMesh, material) in draws)
        {
            var mesh = drawer.DrawnMesh!;
            WriteMatrix(writer, drawer.Node.WorldMatrix);
            WriteColour(writer, material.Colour);
            var blend = material.RenderQueue < RenderBackendBase.TransparentQueue ? 0
                : material.ShaderName.Contains("Additive", StringComparison.Ordinal) ? 2 : 1;
            writer.Write(blend);
            writer.Write(mesh.VertexCount);
            foreach (var v in mesh.Vertices)
            {
                writer.Write(v.X);
                writer.Write(v.Y);
                writer.Write(v.Z);
            }
            var normals = mesh.Normals;
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                var n = i < normals.Length ? normals[i] : Directions.Up;
                writer.Write(n.X);
                writer.Write(n.Y);
                writer.Write(n.Z);
            }
            var indices = mesh.GetTriangles(subMesh);
            writer.Write(indices.Length);
            foreach (var index in indices)
            {
                writer.Write(index);
            }
            triangles += indices.Length / 3;
        }
        return (draws.Count, triangles);
    }

    private static void WriteMatrix(BinaryWriter w, in Matrix4x4 m)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                w.Write(m[r, c]);
            }
        }
    }

    private static void WriteColour(BinaryWriter w, Colour c)
    {
        w.Write(c.R);
        w.Write(c.G);
        w.Write(c.B);
        w.Write(c.A);
    }
}
