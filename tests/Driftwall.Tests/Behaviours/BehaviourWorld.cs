using Driftwall.Engine;

namespace Driftwall.Tests.Behaviours;

/// <summary>A seeded world and a shortcut for adding one component to a new object.</summary>
internal static class BehaviourWorld
{
    public static World New(int width = 1080, int height = 1920) => new(width, height) { Random = new RandomSource(7) };

    public static T With<T>(this World world, T component, string name = "thing") where T : Component
    {
        world.Create(name).Add(component);
        return component;
    }

    public static void Frames(this World world, int count, float dt = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
        {
            world.Step(dt);
        }
    }
}
