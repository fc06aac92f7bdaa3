/*
 * Checks the mesh that ParticleBillboards builds from a particle system: four vertices per
 * particle, turned to face the camera. Still supplies a world and a system whose particles stay at
 * a known point; a test then emits, calls Update with a camera rotation and reads the vertices and
 * colours back. The mesh keeps its earlier quads between updates, so one test checks how leftover
 * quads are hidden.
 */
using System.Numerics;

namespace Driftwall.Engine.Tests.Particles;

public class ParticleBillboardsTests
{
    /// <summary>
    /// No rate, no speed and a box of zero size mean that particles appear just when a test calls
    /// Emit, and that they stay at the node's position, (0, 0, 5).
    /// </summary>
    private static (World World, ParticleSystem System) Still(int max = 8)
    {
        var world = Worlds.New();
        var system = world.Create("p").Add(new ParticleSystem
        {
            MaxParticles = max, EmissionRate = 0f, StartSpeed = 0f, StartSize = 2f, StartLifetime = 10f,
            StartColour = new StartColour(new Colour(1f, 0.5f, 0.25f, 1f)),
        });
        system.Shape.Kind = EmitterShapeKind.Box;
        system.Shape.BoxSize = Vector3.Zero;
        system.Node.Position = new Vector3(0, 0, 5);
        world.Step(0.01f);
        return (world, system);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-35f)]
    public void Each_quad_faces_the_camera_centred_on_its_particle_at_its_size(float cameraYaw)
    {
        var (_, system) = Still();
        system.Emit(1);
        var billboards = new ParticleBillboards();
        var rotation = Rotations.FromEuler(0f, cameraYaw, 0f);
        billboards.Update(system, rotation);

        var v = billboards.Mesh.Vertices;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var centre = (v[0] + v[1] + v[2] + v[3]) / 4f;
        Assert.Equal(0f, Vector3.Distance(new Vector3(0, 0, 5), centre), 4);
        // Two neighbouring edges are measured, so the vertices must run around the quad, and
        // StartSize is the full side length, not half of it.
        Assert.Equal(2f, Vector3.Distance(v[0], v[1]), 4);
        Assert.Equal(2f, Vector3.Distance(v[1], v[2]), 4);
        for (var i = 0; i < 4; i++)
        {
            // A corner offset with no component along the camera's forward axis lies in the plane
            // facing the camera.
            Assert.Equal(0f, Vector3.Dot(v[i] - centre, forward), 4);
        }
        Assert.Equal(new Colour(1f, 0.5f, 0.25f, 1f), billboards.Mesh.Colours![2]);
        Assert.Equal(1, billboards.QuadCount);
    }

    [Fact]
    public void Quads_of_dead_particles_fold_away()
    {
        var (_, system) = Still();
        var billboards = new ParticleBillboards();
        system.Emit(3);
        billboards.Update(system, Quaternion.Identity);
        system.Clear();
        system.Emit(1);
        billboards.Update(system, Quaternion.Identity);
        var v = billboards.Mesh.Vertices;
        // The first update filled vertices 0 to 11 for three particles, and one particle now needs
        // just 0 to 3. The other eight must collapse to a single point with zero alpha, or the old
        // quads would still show.
        for (var i = 4; i < 12; i++)
        {
            Assert.Equal(v[0], v[i]);
            Assert.Equal(0f, billboards.Mesh.Colours![i].A);
        }
    }

    [Fact]
    public void Updating_the_quads_allocates_nothing()
    {
        var (world, system) = Still(500);
        system.EmissionRate = 300f;
        // Lets particles build up for 120 frames first, so the measured updates work on a
        // populated system.
        for (var i = 0; i < 120; i++)
        {
            world.Step(Worlds.Dt);
        }
        var billboards = new ParticleBillboards();
        var rotation = Rotations.FromEuler(10f, 20f, 0f);
        Assert.Equal(0, SteadyAllocations.Of(() => billboards.Update(system, rotation), 200));
    }

    [Fact]
    public void The_soft_spot_is_opaque_in_the_middle_and_clear_at_the_corners()
    {
        var spot = ParticleBillboards.SoftSpot(32);
        var p = spot.Pixels!;
        // Pixels hold four bytes with alpha last, so row 16, column 16 of a 32-wide image has its
        // alpha at (16 * 32 + 16) * 4 + 3 = 2115. Index 3 is the alpha of the first corner.
        Assert.True(p[(16 * 32 + 16) * 4 + 3] > 240);
        Assert.Equal(0, p[3]);
    }
}
