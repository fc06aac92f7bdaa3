namespace Driftwall.Engine;

/// <summary>How a <see cref="Curve"/> continues before its first key or after its last.</summary>
public enum CurveWrap
{
    /// <summary>Holds the value of the end key.</summary>
    Clamp,

    /// <summary>Repeats the keyed range.</summary>
    Loop,

    /// <summary>Runs the keyed range forwards and backwards in turn, as in a mirror.</summary>
    PingPong,
}
