using System.Globalization;
using Driftwall.Engine;

namespace Driftwall.Motion;

/// <summary>
/// The motion input store: the two motion values the host sends, shared by every reader in the
/// process (<see cref="AccInp2"/>, <see cref="AccLight"/>). The component is only the address the
/// host's <c>GAX</c>/<c>GAY</c> messages are sent to; the values themselves belong to no instance.
/// </summary>
public sealed class GyroData : Component
{
#pragma warning disable CA2211 // one process-wide store that readers take without a lookup, every frame
    /// <summary>First motion value from the host, −1..1.</summary>
    public static float gyroX;

    /// <summary>Second motion value from the host, −1..1.</summary>
    public static float gyroY;
#pragma warning restore CA2211

    public void GAX(string jx)
    {
        if (TryReadMotionValue(jx, out var value))
        {
            gyroX = value;
        }
    }

    public void GAY(string jy)
    {
        if (TryReadMotionValue(jy, out var value))
        {
            gyroY = value;
        }
    }

    private const NumberStyles PlainDecimal = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite
        | NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    /// <summary>
    /// Reads a plain decimal number (optional sign, point, exponent; invariant culture) and clamps it
    /// to −1..1. A huge number clamps like any other; NaN, the infinity words, a comma decimal or an
    /// empty text are not numbers, so the caller keeps its old value.
    /// </summary>
    internal static bool TryReadMotionValue(string? text, out float value)
    {
        value = 0f;
        if (string.IsNullOrEmpty(text) || !ContainsDigit(text)
            || !double.TryParse(text, PlainDecimal, CultureInfo.InvariantCulture, out var number)
            || double.IsNaN(number))
        {
            return false;
        }
        value = number > 1.0 ? 1f : number < -1.0 ? -1f : (float)number;
        return true;
    }

    // The parser also accepts the culture's infinity and NaN words; real numbers always carry a digit.
    private static bool ContainsDigit(string text)
    {
        foreach (var c in text)
        {
            if (c is >= '0' and <= '9')
            {
                return true;
            }
        }
        return false;
    }
}
