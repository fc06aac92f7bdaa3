namespace Driftwall.Motion;

/// <summary>Which of the input hold's five rules applies to an input and a held value.</summary>
internal enum HoldRule
{
    /// <summary>Input beyond the positive threshold and the held value short of it: take the input.</summary>
    JumpUp,

    /// <summary>Non-negative input with the held value above it: decay.</summary>
    DecayDown,

    /// <summary>Input beyond the negative threshold and the held value short of it: take the input.</summary>
    JumpDown,

    /// <summary>Non-positive input with the held value below it: decay.</summary>
    DecayUp,

    /// <summary>Nothing applies: keep the held value.</summary>
    Keep,
}

/// <summary>
/// The input hold shared by the motion components: a held value jumps to a strong input, sinks while
/// it lies past the input, and otherwise stays, so a brief flick of the device keeps working for a
/// while and a weak wobble the other way does not cancel it.
/// </summary>
internal static class InputHold
{
    public static HoldRule RuleFor(float input, float held, float threshold)
    {
        if (input > threshold && held < input)
        {
            return HoldRule.JumpUp;
        }
        if (input >= 0f && held > input)
        {
            return HoldRule.DecayDown;
        }
        if (input < -threshold && held > input)
        {
            return HoldRule.JumpDown;
        }
        if (input <= 0f && held < input)
        {
            return HoldRule.DecayUp;
        }
        return HoldRule.Keep;
    }

    /// <summary>The hold whose decay moves a fraction of the way to 0 each frame, whatever the frame time.</summary>
    public static float WithFade(float input, float held, float threshold, float fade) => RuleFor(input, held, threshold) switch
    {
        HoldRule.JumpUp or HoldRule.JumpDown => input,
        HoldRule.DecayDown or HoldRule.DecayUp => held + (0f - held) * Math.Clamp(fade, 0f, 1f),
        _ => held,
    };

    /// <summary>The hold whose decay is a fixed step; it does not stop at 0, so it may overshoot and come back.</summary>
    public static float WithLinearDecay(float input, float held, float threshold, float step) => RuleFor(input, held, threshold) switch
    {
        HoldRule.JumpUp or HoldRule.JumpDown => input,
        HoldRule.DecayDown => held - step,
        HoldRule.DecayUp => held + step,
        _ => held,
    };
}
