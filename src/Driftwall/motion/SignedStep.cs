namespace Driftwall.Motion;

/// <summary>
/// The per-frame target step of the tilt components: a non-zero input moves the target from a reference
/// by |input·gain| with or against the input's sign, inside a window around a default; a zero input
/// leaves the target alone.
/// </summary>
internal static class SignedStep
{
    public static float Apply(float target, float reference, float input, float gain, bool follows, float centre, float deviation)
    {
        if (input == 0f || float.IsNaN(input))
        {
            return target;
        }
        var step = float.Abs(input * gain);
        var up = input > 0f == follows;
        return Clamp(up ? reference + step : reference - step, centre - deviation, centre + deviation);
    }

    /// <summary>Lower bound first, as the windows of inverted offsets rely on.</summary>
    public static float Clamp(float value, float low, float high) => value < low ? low : value > high ? high : value;

    /// <summary>An Euler angle as reported (0..360) folded into −180..180.</summary>
    public static float Fold(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
