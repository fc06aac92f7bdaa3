using System.Numerics;

namespace Driftwall.Engine;

/// <summary>
/// Turns a particle system's live particles into camera-facing quads in a mesh of its own, for a
/// renderer that draws meshes: world-space corners, uvs 0..1 over each quad and the particles'
/// colours. The mesh holds <see cref="ParticleSystem.MaxParticles"/> quads made once; quads past
/// the live count are folded to a point, so the topology never changes and a frame allocates nothing.
/// </summary>
/// <remarks>Quads come in buffer order, not sorted by distance: right for additive blending, close enough for soft alpha spots.</remarks>
public sealed class ParticleBillboards
{
    private Vector3[] _corners = [];
    private Colour[] _colours = [];

    public Mesh Mesh { get; } = new("particles");

    /// <summary>Live quads written by the last <see cref="Update"/>.</summary>
    public int QuadCount { get; private set; }

    /// <summary>
    /// Rewrites the quads for <paramref name="system"/> facing a camera with rotation
    /// <paramref name="cameraRotation"/> (each quad lies in the camera's right/up plane).
    /// </summary>
    public void Update(ParticleSystem system, Quaternion cameraRotation)
    {
        ArgumentNullException.ThrowIfNull(system);
        EnsureCapacity(Math.Max(1, system.MaxParticles));
        var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        var up = Vector3.Transform(Directions.Up, cameraRotation);
        var toWorld = system.SimulationToWorld;
        var positions = system.Positions;
        var colours = system.Colours;
        var sizes = system.Sizes;
        var count = Math.Min(positions.Length, _corners.Length / 4);
        for (var i = 0; i < count; i++)
        {
            var centre = Vector3.Transform(positions[i], toWorld);
            var half = sizes[i] * 0.5f;
            var r = right * half;
            var u = up * half;
            var v = i * 4;
            _corners[v] = centre - r - u;
            _corners[v + 1] = centre + r - u;
            _corners[v + 2] = centre + r + u;
            _corners[v + 3] = centre - r + u;
            var c = colours[i];
            _colours[v] = c;
            _colours[v + 1] = c;
            _colours[v + 2] = c;
            _colours[v + 3] = c;
        }
        // Fold the unused quads onto the first live corner so they add nothing to the bounds.
        var rest = count > 0 ? _corners[0] : Vector3.Zero;
        for (var v = count * 4; v < QuadCount * 4; v++)
        {
            _corners[v] = rest;
            _colours[v] = default;
        }
        QuadCount = count;
        Mesh.Vertices = _corners;
        Mesh.Colours = _colours;
    }

    /// <summary>A round spot fading from opaque white at the centre to clear at the rim, for soft billboards.</summary>
    public static Texture SoftSpot(int size = 64, float softness = 1f)
    {
        var pixels = new byte[size * size * 4];
        var inner = 1f - MathUtil.Clamp01(softness);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = float.Sqrt(dx * dx + dy * dy);
                var a = d >= 1f ? 0f : d <= inner ? 1f : 1f - MathUtil.SmoothStep(0f, 1f, (d - inner) / (1f - inner));
                var i = (y * size + x) * 4;
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
                pixels[i + 3] = (byte)float.Round(a * 255f);
            }
        }
        return Texture.FromPixels(size, size, pixels, "soft spot");
    }

    private void EnsureCapacity(int quads)
    {
        if (_corners.Length == quads * 4)
        {
            return;
        }
        _corners = new Vector3[quads * 4];
        _colours = new Colour[quads * 4];
        var uvs = new Vector2[quads * 4];
        var triangles = new int[quads * 6];
        for (var q = 0; q < quads; q++)
        {
            var v = q * 4;
            uvs[v] = new Vector2(0, 0);
            uvs[v + 1] = new Vector2(1, 0);
            uvs[v + 2] = new Vector2(1, 1);
            uvs[v + 3] = new Vector2(0, 1);
            var t = q * 6;
            triangles[t] = v;
            triangles[t + 1] = v + 2;
            triangles[t + 2] = v + 1;
            triangles[t + 3] = v;
            triangles[t + 4] = v + 3;
            triangles[t + 5] = v + 2;
        }
        Mesh.Vertices = _corners;
        Mesh.Uvs = uvs;
        Mesh.Colours = _colours;
        Mesh.Triangles = triangles;
        QuadCount = 0;
    }
}
