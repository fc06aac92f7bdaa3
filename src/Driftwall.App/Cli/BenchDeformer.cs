using System.Numerics;
using Driftwall.Engine;
using Driftwall.Geometry;

namespace Driftwall.App.Cli;

/// <summary>
/// The deformer measurement, written once for `driftwall bench` and the benchmarks in bench/:
/// <see cref="Frame"/> is a world whose only work is <c>WaveTest</c> on a plane of the given
/// size, stepped one frame; <see cref="Floor"/> does exactly that frame's work by hand on a copy
/// of the mesh — the same three scaled, scrolled batch samplings from rest-coordinate columns,
/// the same vertex writes and the same normal recomputation — and nothing else.
/// </summary>
public sealed class BenchDeformer
{
    public const float FrameSeconds = 1f / 60f;

    private const float PowerX = 0.2f;
    private const float PowerY = 1f;
    private const float PowerZ = 0.2f;
    private const float Scale = 0.3f;
    private const float TimeScale = 0.25f;

    private readonly World _world = new();
    private readonly Mesh _floorMesh;
    private readonly float[] _rx;
    private readonly float[] _ry;
    private readonly float[] _rz;
    private readonly float[] _hx;
    private readonly float[] _hy;
    private readonly float[] _hz;
    private float _xOffset;
    private float _yOffset;

    /// <summary>A square plane of <paramref name="side"/> × <paramref name="side"/> vertices (100 → 10,000).</summary>
    public BenchDeformer(int side)
    {
        var mesh = MeshGenerators.Plane(20f, 20f, side - 1, side - 1);
        VertexCount = mesh.VertexCount;
        _world.Create("field").Add(new MeshDrawer { SharedMesh = mesh }).Object
            .Add(new WaveTest { powerX = PowerX, powerY = PowerY, powerZ = PowerZ, scale = Scale, timeScale = TimeScale });
        // Past the first frame, which makes the working mesh and the deformer's columns.
        for (var i = 0; i < 3; i++)
        {
            _world.Step(FrameSeconds);
        }
        _floorMesh = mesh.Clone();
        var n = VertexCount;
        (_rx, _ry, _rz, _hx, _hy, _hz) = (new float[n], new float[n], new float[n], new float[n], new float[n], new float[n]);
        var rest = mesh.Vertices;
        for (var i = 0; i < n; i++)
        {
            (_rx[i], _ry[i], _rz[i]) = (rest[i].X, rest[i].Y, rest[i].Z);
        }
    }

    public int VertexCount { get; }

    /// <summary>The deformer's whole frame: one step of its world.</summary>
    public void Frame() => _world.Step(FrameSeconds);

    /// <summary>The same work as <see cref="Frame"/>'s deformer, done by hand.</summary>
    public void Floor()
    {
        PerlinNoise.SampleMany(_ry, _rz, Scale, _xOffset, _yOffset, _hx);
        PerlinNoise.SampleMany(_rx, _rz, Scale, _xOffset, _yOffset, _hy);
        PerlinNoise.SampleMany(_ry, _rx, Scale, _xOffset, _yOffset, _hz);
        var output = _floorMesh.Vertices;
        for (var i = 0; i < output.Length; i++)
        {
            output[i] = new Vector3(_rx[i] + _hx[i] * PowerX, _ry[i] + _hy[i] * PowerY, _rz[i] + _hz[i] * PowerZ);
        }
        _floorMesh.MarkVerticesChanged();
        _floorMesh.RecalculateNormals();
        _xOffset = PerlinNoise.Wrap(_xOffset + FrameSeconds * TimeScale);
        _yOffset = PerlinNoise.Wrap(_yOffset + FrameSeconds * TimeScale);
    }
}
