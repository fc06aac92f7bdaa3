using System.Collections;
using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>Half a second after it is enabled, records whether its first two particle systems are playing, as "True False" and the like.</summary>
public sealed class GoPartPath : Component
{
    public ParticleSystem[] pss = [];
    public string str = "";

    protected override void OnEnabled() => StartRoutine(Probe());

    private IEnumerator Probe()
    {
        yield return Wait.Seconds(0.5f);
        if (pss.Length < 2 || pss[0] is null || pss[1] is null)
        {
            yield break;
        }
        str = Word(pss[0].IsPlaying) + " " + Word(pss[1].IsPlaying);
    }

    private static string Word(bool playing) => playing ? "True" : "False";
}
