namespace Driftwall.Monetisation;

/// <summary>A track's best result, stored under the track's name.</summary>
public sealed class TrackInf
{
    public float ttm;
    public int bonus;
    public bool adp;
}
