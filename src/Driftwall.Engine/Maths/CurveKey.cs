namespace Driftwall.Engine;

/// <summary>
/// One key of a <see cref="Curve"/>. Tangents are slopes in value per unit of time: the slope with which the
/// curve arrives at the key (<see cref="InTangent"/>) and leaves it (<see cref="OutTangent"/>).
/// </summary>
public struct CurveKey : IEquatable<CurveKey>
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public readonly bool Equals(CurveKey other) =>
        Time.Equals(other.Time) && Value.Equals(other.Value) &&
        InTangent.Equals(other.InTangent) && OutTangent.Equals(other.OutTangent);

    public override readonly bool Equals(object? obj) => obj is CurveKey k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);
    public static bool operator ==(CurveKey a, CurveKey b) => a.Equals(b);
    public static bool operator !=(CurveKey a, CurveKey b) => !a.Equals(b);

    public override readonly string ToString() =>
        FormattableString.Invariant($"({Time}, {Value}, in {InTangent}, out {OutTangent})");
}
