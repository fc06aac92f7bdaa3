using System.Runtime.CompilerServices;

namespace Driftwall.Engine;

/// <summary>
/// The particle systems of a world that a renderer should draw: each registers itself while
/// enabled, so a frame never walks the hierarchy to find them.
/// </summary>
public sealed class ParticleScene
{
    private static readonly ConditionalWeakTable<World, ParticleScene> Scenes = new();

    internal readonly List<ParticleSystem> SystemList = new();

    public static ParticleScene Of(World world) => Scenes.GetValue(world, static _ => new ParticleScene());

    /// <summary>Enabled particle systems of active objects, in registration order.</summary>
    public IReadOnlyList<ParticleSystem> Systems => SystemList;
}
