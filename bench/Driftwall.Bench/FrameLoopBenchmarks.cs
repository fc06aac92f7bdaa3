using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Driftwall.Engine;

namespace Driftwall.Bench;

/// <summary>
/// The engine's frame with 10,000 enabled components (one in ten with an idle second component,
/// which is never visited): the cost of a frame and its allocation (the Allocated column: none).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class FrameLoopBenchmarks
{
    private sealed class Spinner : Component
    {
        public float Speed = 10f;

        protected internal override void OnFrame() =>
            Node.LocalPosition += new Vector3(0, Speed * World.Clock.FrameTime, 0);
    }

    private sealed class Idle : Component
    {
    }

    private World _world = null!;

    [Params(10_000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        _world = new World(1080, 2400);
        var root = _world.Create("Root");
        for (var i = 0; i < Components; i++)
        {
            var obj = _world.Create("o" + i.ToString(CultureInfo.InvariantCulture), root.Node);
            obj.Add(new Spinner { Speed = i % 7 });
            if (i % 10 == 0)
            {
                obj.Add(new Idle());
            }
        }
        for (var i = 0; i < 200; i++)
        {
            _world.Step(1f / 60f);
        }
    }

    [Benchmark]
    public void Step() => _world.Step(1f / 60f);
}
