using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>A marker that some templates carry; it does nothing.</summary>
public sealed class NoiseRandom : Component
{
}
