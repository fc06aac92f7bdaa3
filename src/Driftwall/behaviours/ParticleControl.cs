using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>A placeholder some scenes carry; it does nothing.</summary>
public sealed class ParticleControl : Component
{
}
