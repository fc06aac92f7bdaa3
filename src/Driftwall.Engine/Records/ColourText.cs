namespace Driftwall.Engine;

/// <summary>
/// The text of a colour inside a stored record: eight upper-case hex digits RRGGBBAA, no '#'.
/// Reading also accepts RRGGBB (opaque) and the short forms RGB and RGBA, in either case.
/// </summary>
public static class ColourText
{
    private const string Digits = "0123456789ABCDEF";

    /// <summary>Each channel × 255, rounded half to even and clamped to 0..255 (NaN gives 0).</summary>
    public static string Write(Colour colour) =>
        string.Create(8, colour, static (chars, c) =>
        {
            WriteByte(chars[0..], ToByte(c.R));
            WriteByte(chars[2..], ToByte(c.G));
            WriteByte(chars[4..], ToByte(c.B));
            WriteByte(chars[6..], ToByte(c.A));
        });

    /// <summary>
    /// Reads <paramref name="text"/> into <paramref name="colour"/>, each digit pair b giving b / 255.
    /// Text that is not a colour leaves <paramref name="colour"/> as it was and returns false.
    /// </summary>
    public static bool TryRead(string? text, ref Colour colour)
    {
        if (text is null)
            return false;
        var digits = text.AsSpan();
        int r, g, b, a = 255;
        switch (digits.Length)
        {
            case 3 or 4:
                if (!TryShort(digits[0], out r) || !TryShort(digits[1], out g) || !TryShort(digits[2], out b)
                    || (digits.Length == 4 && !TryShort(digits[3], out a)))
                    return false;
                break;
            case 6 or 8:
                if (!TryPair(digits[0..], out r) || !TryPair(digits[2..], out g) || !TryPair(digits[4..], out b)
                    || (digits.Length == 8 && !TryPair(digits[6..], out a)))
                    return false;
                break;
            default:
                return false;
        }
        colour = new Colour(r / 255f, g / 255f, b / 255f, a / 255f);
        return true;
    }

    private static int ToByte(float channel)
    {
        var scaled = channel * 255f;
        if (float.IsNaN(scaled))
            return 0;
        return (int)float.Round(Math.Clamp(scaled, 0f, 255f), MidpointRounding.ToEven);
    }

    private static void WriteByte(Span<char> into, int value)
    {
        into[0] = Digits[value >> 4];
        into[1] = Digits[value & 0xF];
    }

    // A short-form digit d stands for the byte dd.
    private static bool TryShort(char digit, out int value)
    {
        var ok = TryDigit(digit, out var d);
        value = d * 17;
        return ok;
    }

    private static bool TryPair(ReadOnlySpan<char> chars, out int value)
    {
        var ok = TryDigit(chars[0], out var high) & TryDigit(chars[1], out var low);
        value = (high << 4) | low;
        return ok;
    }

    private static bool TryDigit(char c, out int value)
    {
        value = c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'A' and <= 'F' => c - 'A' + 10,
            >= 'a' and <= 'f' => c - 'a' + 10,
            _ => -1,
        };
        if (value >= 0)
            return true;
        value = 0;
        return false;
    }
}
