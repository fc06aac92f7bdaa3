/*
 * Runs the Orrery wallpaper for ten simulated minutes and checks that its moons stay in orbit.
 * Each moon is paired with the star of its own system, its nearest and farthest distances are
 * gathered on every frame, and the limits are judged once at the end.
 */
using System.Numerics;
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.Behaviours;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.App.Tests.Wallpapers;

/// <summary>The physics wallpaper: its moons are moved only by their stars' pull.</summary>
public sealed class OrreryTests
{
    [Fact]
    public void Every_moon_keeps_circling_its_own_star_for_ten_minutes_without_drifting_in_or_out()
    {
        var options = new RunOptions
        {
            Headless = true,
            ScreenWidth = 1080,
            ScreenHeight = 2400,
            StorePath = Path.Combine(Path.GetTempPath(), "driftwall-orrery-" + Guid.NewGuid().ToString("N") + ".db"),
        };
        var world = Composition.BuildWorld(options, TextWriter.Null);
        var manager = world.FindFirst<LoadPapers>(includeInactive: true)!;
        world.Step(1f / 60f);
        manager.PLoad(world.Templates["Orrery"]);
        world.Step(1f / 60f);
        var systems = new List<PhysTest>();
        manager.activePap!.GetAllInChildren(systems);
        Assert.Equal(3, systems.Count);
        // Flattening the pairs into one list lets index i mean the same moon in all the arrays
        // below.
        var moons = systems.SelectMany(s => s.bodys.Select(b => (Body: b, Star: s.grav1!))).ToList();
        Assert.True(moons.Count >= 8);
        var start = moons.Select(m => Vector3.Distance(m.Body.Position, m.Star.Position)).ToArray();
        // ToArray copies, so least and most start at the opening distance and widen without
        // changing start.
        var least = start.ToArray();
        var most = start.ToArray();
        var startPositions = moons.Select(m => m.Body.Position).ToArray();

        // 36,000 steps of 1/60 s make 600 simulated seconds.
        for (var frame = 0; frame < 10 * 60 * 60; frame++)
        {
            world.Step(1f / 60f);
            for (var i = 0; i < moons.Count; i++)
            {
                var d = Vector3.Distance(moons[i].Body.Position, moons[i].Star.Position);
                least[i] = float.Min(least[i], d);
                most[i] = float.Max(most[i], d);
            }
        }

        for (var i = 0; i < moons.Count; i++)
        {
            var name = moons[i].Body.Object.Path;
            // Never inside the star's hand-over distance, never farther than its widest orbit.
            Assert.True(least[i] > systems[0].distF, $"{name} came within {least[i]} of its star");
            // A moon that starts 2 units away must stay under 2.1.
            Assert.True(most[i] < start[i] * 1.05f, $"{name} drifted out to {most[i]} from {start[i]}");
            // A moon that never moved would pass both distance limits, so its position must have
            // changed too.
            Assert.NotEqual(startPositions[i], moons[i].Body.Position);
        }
    }
}
