/*
 * Builds the fixture scene in code and supplies its procedural meshes and ripple normal map. Build
 * fills a world with a camera, two lights, a grid of lit meshes and one bright sphere, and returns
 * the pieces a test may want to change. AddScreenCamera is a separate step after Build: it takes
 * that scene's camera, redirects it into a render target and adds a second camera whose ShowTarget
 * component displays the target. Sphere and Torus only lay out vertices and uvs; both hand them to
 * Grid, which makes the triangles and normals with a caller-supplied function giving the outward
 * direction at a point.
 */
using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Testing;

/// <summary>What <see cref="TestScene.Build"/> made, for tests and benchmarks to adjust.</summary>
public sealed class TestSceneParts
{
    public required Camera Camera { get; init; }
    public required Material Background { get; init; }
    public required Light Sun { get; init; }
    public required Light Glow { get; init; }
    /// <summary>
    /// Held in creation order, so index i is the object named "Mesh i". The bright sphere is not in
    /// this list.
    /// </summary>
    public required List<MeshDrawer> Drawers { get; init; }
    public required Texture NormalMap { get; init; }
    /// <summary>
    /// Uses the same sphere mesh instance as the even-numbered Drawers, so changing that mesh's
    /// geometry changes those too.
    /// </summary>
    public required MeshDrawer Bright { get; init; }
}

/// <summary>
/// A small wallpaper-like scene built in code: lit, normal-mapped spheres and rings over a
/// background gradient, a directional and a point light, and one bright unlit sphere for the glow.
/// Shared by the render tests, the render benchmark and the documentation screenshots.
/// </summary>
public static class TestScene
{
    public static readonly Colour Top = new(0.36f, 0.45f, 0.78f, 1f);
    public static readonly Colour Bottom = new(0.05f, 0.04f, 0.12f, 1f);

    /// <param name="world">The world to build into.</param>
    /// <param name="meshCount">How many lit meshes (arranged in a grid); the bright sphere comes on top.</param>
    /// <param name="detail">Segments around each mesh; 48 gives about 2 400 vertices a sphere.</param>
    public static TestSceneParts Build(World world, int meshCount = 5, int detail = 48)
    {
        ArgumentNullException.ThrowIfNull(world);
        var background = new Material("Driftwall/BackgroundGradient", "background");
        background.SetColour("_ColorFrom", Top);
        background.SetColour("_ColorTo", Bottom);

        var rig = world.Create("Main Camera");
        rig.Node.Position = new Vector3(0, 0, -9);
        var camera = rig.Add<Camera>();
        camera.FieldOfView = 45f;
        camera.BackgroundMaterial = background;
        camera.NearClip = 0.3f;
        camera.FarClip = 100f;

        var sunObject = world.Create("Sun");
        sunObject.Node.LocalEuler = new Vector3(35, 25, 0);
        var sun = sunObject.Add<Light>();
        sun.Colour = new Colour(1f, 0.95f, 0.88f);
        sun.Intensity = 1.1f;
        var glowObject = world.Create("Point Light");
        glowObject.Node.Position = new Vector3(-2.5f, 2f, -3f);
        var glow = glowObject.Add<Light>();
        glow.Kind = LightKind.Point;
        glow.Colour = new Colour(0.3f, 0.8f, 1f);
        glow.Intensity = 1.5f;
        // The range covers the default grid: the farthest of the five mesh centres, mesh 2 at
        // (2.4, 1.56, 0), is about 5.8 units from this light.
        glow.Range = 9f;
        RenderScene.Of(world).AmbientColour = new Colour(0.22f, 0.22f, 0.3f);

        var normalMap = RippleNormalMap(128);
        var sphere = Sphere(detail, detail / 2);
        var ring = Torus(detail, detail / 2, 1f, 0.32f);
        var materials = Materials(normalMap);
        var drawers = new List<MeshDrawer>();
        // The smallest near-square grid that holds the count: 5 meshes give 3 columns and (5 + 2)
        // / 3 = 2 rows. The floor of 1 keeps a count of zero from dividing by zero in the next
        // line.
        var columns = Math.Max(1, (int)float.Ceiling(float.Sqrt(meshCount)));
        var rows = (meshCount + columns - 1) / columns;
        var spacing = 2.4f;
        // Up to three columns keep full size. Beyond that the shrinking holds the distance between
        // the outer column centres below 7.2 units, for example 3 × 2.4 × 0.75 = 5.4 with four
        // columns.
        var scale = Math.Min(1f, 3f / columns);
        for (var i = 0; i < meshCount; i++)
        {
            var column = i % columns;
            var row = i / columns;
            var obj = world.Create($"Mesh {i}");
            // Centres the grid on the origin, with row 0 at the top. With 3 columns and 2 rows,
            // mesh 4 is column 1, row 1 and lands at (0, -1.56, 0).
            obj.Node.Position = new Vector3((column - (columns - 1) * 0.5f) * spacing * scale, ((rows - 1) * 0.5f - row) * spacing * scale * 1.3f, 0);
            // The angles depend only on the index, so meshes sharing a shape show different sides
            // while each run gives the same picture.
            obj.Node.LocalEuler = new Vector3(20 + i * 17, i * 40, 0);
            obj.Node.LocalScale = new Vector3(scale);
            var drawer = obj.Add<MeshDrawer>();
            drawer.SharedMesh = i % 2 == 0 ? sphere : ring;
            // Meshes alternate by two and materials cycle by four, so each material stays with one
            // shape: bump and border on spheres, specular and water on rings. An odd number of
            // materials would mix them.
            drawer.Material = materials[i % materials.Length];
            drawers.Add(drawer);
        }

        var brightObject = world.Create("Bright");
        // Sits between the camera at z = -9 and the grid at z = 0. Scaled to radius 0.45 it spans
        // z from -2.95 to -2.05, clear of the grid meshes, which reach at most 1.32 from their
        // centres.
        brightObject.Node.Position = new Vector3(0, 0, -2.5f);
        brightObject.Node.LocalScale = new Vector3(0.45f);
        var bright = brightObject.Add<MeshDrawer>();
        bright.SharedMesh = sphere;
        var white = new Material("Driftwall/Unlit", "bright");
        white.SetColour("_Color", new Colour(1f, 0.97f, 0.9f));
        bright.Material = white;

        return new TestSceneParts
        {
            Camera = camera,
            Background = background,
            Sun = sun,
            Glow = glow,
            Drawers = drawers,
            NormalMap = normalMap,
            Bright = bright,
        };
    }

    /// <summary>
    /// The order of the returned array matters, since Build picks from it by mesh index. Only the
    /// first two materials use the normal map, and they share one texture. The materials are new on
    /// each call, so a test can change one scene's without touching another's.
    /// </summary>
    private static Material[] Materials(Texture normalMap)
    {
        var bump = new Material("Mobile/BumpGradient", "bump gradient");
        bump.SetColour("_Color", new Colour(0.95f, 0.55f, 0.75f));
        bump.SetColour("_Color2", new Colour(0.25f, 0.2f, 0.55f));
        bump.SetTexture("_BumpMap", normalMap);
        bump.SetFloat("_BumPower", 0f);
        bump.SetFloat("_BumpScale", 1f);

        var glossy = new Material("Driftwall/Specular", "specular");
        glossy.SetColour("_Color", new Colour(0.35f, 0.75f, 0.85f));
        glossy.SetColour("_Spec", new Colour(0.8f, 0.8f, 0.8f));
        glossy.SetFloat("_Shininess", 0.5f);
        glossy.SetTexture("_BumpMap", normalMap);
        glossy.SetFloat("_BumPower", 0.95f);
        glossy.SetFloat("_BumpScale", 3f);

        var border = new Material("-brel-/GlowingBorder", "glowing border");
        border.SetColour("_Color", new Colour(0.12f, 0.1f, 0.2f));
        border.SetColour("_RimColorOuter", new Colour(1f, 0.55f, 0.2f));

        var water = new Material("Custom/Water2", "water");
        water.SetColour("_Color", new Colour(0.1f, 0.35f, 0.55f));
        water.SetColour("_RimColor", new Colour(0.65f, 0.9f, 1f));
        return [bump, glossy, border, water];
    }

    /// <summary>
    /// The program's camera rig around the scene: the main camera draws into <paramref name="target"/>
    /// (made here when null: the first kind, W × H, float colour, 24-bit depth) and a UI camera shows
    /// that target full-screen, the way the settings scene does.
    /// </summary>
    public static Camera AddScreenCamera(World world, Camera main, RenderTarget? target = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(main);
        // The size is read once, here. After a screen resize the caller has to give the main
        // camera a new target; ShowTarget looks the target up each frame and will show the
        // replacement.
        target ??= new RenderTarget(world.Screen.Width, world.Screen.Height, 24, ColourFormat.RgbaFloat128);
        main.Target = target;
        var ui = world.Create("UI Camera").Add<Camera>();
        ui.Depth = 1;
        ui.Clear = CameraClear.SolidColour;
        ui.BackgroundColour = Colour.Black;
        // No mask bit is set, so no layer is selected and this camera shows only its Ui list over
        // the black background.
        ui.CullingMask = 0;
        ui.Object.Add(new ShowTarget { Camera = main });
        return ui;
    }

    /// <summary>Fills the UI camera's list with the main camera's current target, full-screen, every frame.</summary>
    private sealed class ShowTarget : Component
    {
        /// <summary>
        /// The camera whose target is shown, not the one on this object. While it or its target is
        /// null, the list stays empty.
        /// </summary>
        public Camera? Camera;

        protected override void OnAfterFrame()
        {
            // Finds the UI camera on the component's own object. It cannot be null here because
            // AddScreenCamera adds the camera before this component.
            var ui = Get<Camera>()!;
            // Without clearing first, the list would gain another full-screen image each frame.
            ui.Ui.Clear();
            if (Camera?.Target is { } target)
            {
                ui.Ui.AddImage(new Rect(0, 0, World.Screen.Width, World.Screen.Height), target, Colour.White);
            }
        }
    }

    /// <summary>A tiling normal map of soft concentric ripples.</summary>
    public static Texture RippleNormalMap(int size)
    {
        var heights = new float[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Column x = size would be a full turn and equal column 0, so it is left out and
                // copies of the map join without a step.
                var u = x * float.Tau / size;
                var v = y * float.Tau / size;
                // The whole-number factors 3, 2 and 5 keep each wave periodic over the map, which
                // the tiling depends on. The two 0.25 amplitudes around 0.5 keep heights within 0
                // to 1.
                heights[y * size + x] = 0.5f + 0.25f * float.Sin(u * 3) * float.Cos(v * 2) + 0.25f * float.Sin((u + v) * 5);
            }
        }
        return Texture.NormalMapFromHeights(size, size, heights, 6f, "ripples");
    }

    /// <summary>A unit-radius sphere with smooth normals and wrapping uvs.</summary>
    public static Mesh Sphere(int segments, int rings)
    {
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = float.Pi * r / rings;
            // Runs to segments inclusive: the last column repeats the first one's positions but
            // has u = 1 instead of 0, so the texture does not run backwards across the final
            // strip. With 48 segments and 24 rings this makes 49 × 25 = 1225 vertices.
            for (var s = 0; s <= segments; s++)
            {
                var theta = float.Tau * s / segments;
                vertices.Add(new Vector3(float.Sin(phi) * float.Cos(theta), float.Cos(phi), float.Sin(phi) * float.Sin(theta)));
                uvs.Add(new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        var mesh = Grid("sphere", vertices, uvs, segments, rings, p => p);
        return mesh;
    }

    /// <summary>
    /// A ring lying in the XZ plane. The radius runs to the middle of the tube and thickness is the
    /// tube's own radius, so 1 and 0.32 give a ring from 0.68 to 1.32. Keep thickness below radius,
    /// or points can reach the axis, where the outward direction is undefined.
    /// </summary>
    public static Mesh Torus(int segments, int sides, float radius, float thickness)
    {
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var r = 0; r <= sides; r++)
        {
            var phi = float.Tau * r / sides;
            for (var s = 0; s <= segments; s++)
            {
                var theta = float.Tau * s / segments;
                var centre = new Vector3(float.Cos(theta) * radius, 0, float.Sin(theta) * radius);
                var outward = Vector3.Normalize(centre);
                vertices.Add(centre + outward * float.Cos(phi) * thickness + Directions.Up * float.Sin(phi) * thickness);
                uvs.Add(new Vector2((float)s / segments * 3f, (float)r / sides));
            }
        }
        return Grid("ring", vertices, uvs, segments, sides, p =>
        {
            // The nearest point on the tube's centre circle. For p = (0.68, 0, 0) it is (1, 0, 0),
            // so outward is (-0.32, 0, 0), towards the hole, as the inner side needs.
            var c = Vector3.Normalize(new Vector3(p.X, 0, p.Z)) * radius;
            return p - c;
        });
    }

    /// <summary>Triangles of a (segments+1)×(rows+1) vertex grid, each turned clockwise seen from outside.</summary>
    private static Mesh Grid(string name, List<Vector3> vertices, List<Vector2> uvs, int segments, int rows, Func<Vector3, Vector3> outward)
    {
        var tris = new List<int>();
        var stride = segments + 1;
        void Add(int a, int b, int c)
        {
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            // At a sphere's poles a whole row of vertices meets in one point, so half the
            // triangles there have no area. The test is a small threshold because sin(π) in float
            // is not exactly zero.
            if (n.LengthSquared() < 1e-14f)
            {
                return;
            }
            var centre = (vertices[a] + vertices[b] + vertices[c]) / 3f;
            // Swapping two corners reverses the cross product, so each stored triangle's cross
            // product points along the outward direction whatever order the caller's grid runs in.
            if (Vector3.Dot(n, outward(centre)) < 0)
            {
                (b, c) = (c, b);
            }
            tris.Add(a);
            tris.Add(b);
            tris.Add(c);
        }
        for (var r = 0; r < rows; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var i = r * stride + s;
                // Splits the cell into two triangles along the diagonal from i + 1 to i + stride.
                // With a stride of 49, cell 49 gives (49, 50, 98) and (50, 99, 98).
                Add(i, i + 1, i + stride);
                Add(i + 1, i + stride + 1, i + stride);
            }
        }
        var mesh = new Mesh(name) { Vertices = vertices.ToArray(), Uvs = uvs.ToArray() };
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateNormals();
        // The seam column repeats positions under other indices; pointing its normals outward by
        // position keeps the shading smooth across it.
        var normals = mesh.Normals;
        for (var i = 0; i < normals.Length; i++)
        {
            var o = outward(mesh.Vertices[i]);
            // Too short a direction cannot be normalised; such a vertex keeps the normal computed
            // from its triangles.
            if (o.LengthSquared() > 1e-12f)
            {
                normals[i] = Vector3.Normalize(o);
            }
        }
        mesh.MarkVerticesChanged();
        return mesh;
    }
}
