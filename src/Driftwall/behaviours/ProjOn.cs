using System.Collections;
using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>Two seconds after it is enabled, switches off the parent objects of its decal projectors.</summary>
public sealed class ProjOn : Component
{
    public DecalProjector[] projs = [];

    protected override void OnEnabled() => StartRoutine(SwitchOff());

    private IEnumerator SwitchOff()
    {
        yield return Wait.Seconds(2f);
        foreach (var projector in projs)
        {
            // A projector at the top of the hierarchy has no parent to switch off; it is left alone.
            projector?.Node.Parent?.Object.SetActive(false);
        }
    }
}
