using System.Numerics;
using System.Runtime.CompilerServices;

namespace Driftwall.Engine;

/// <summary>
/// Scalar and vector helpers used by components every frame. Nothing here allocates.
/// Angles are in degrees.
/// </summary>
public static class MathUtil
{
    public const float DegreesToRadians = float.Pi / 180f;
    public const float RadiansToDegrees = 180f / float.Pi;

    /// <summary>Short spelling of <see cref="DegreesToRadians"/>, kept while existing callers move over.</summary>
    public const float Deg2Rad = DegreesToRadians;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp(float value, float min, float max) =>
        value < min ? min : value > max ? max : value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Clamp(int value, int min, int max) =>
        value < min ? min : value > max ? max : value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp01(float value) =>
        value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>a + (b − a)·t with t clamped to 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where <paramref name="value"/> lies between a and b, as 0..1; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) =>
        a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>Lerp of angles that takes the short way round, across 360 if need be.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>Hermite ease between <paramref name="from"/> and <paramref name="to"/>, t clamped to 0..1.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        return from + (to - from) * (t * t * (3f - 2f * t));
    }

    /// <summary>
    /// <paramref name="t"/> wrapped into [0, length), also for negative t. A length of zero or less gives 0.
    /// </summary>
    public static float Repeat(float t, float length)
    {
        if (!(length > 0f))
        {
            return 0f;
        }

        float r = t - float.Floor(t / length) * length;
        // Rounding can land exactly on length (t just below a multiple of it); that point is the start again.
        return r >= length ? 0f : r < 0f ? 0f : r;
    }

    /// <summary>
    /// Triangle wave: rises from 0 at t = 0 to <paramref name="length"/> at t = length, falls back to 0 at
    /// 2·length, and repeats. Symmetric about t = 0.
    /// </summary>
    public static float PingPong(float t, float length)
    {
        if (!(length > 0f))
        {
            return 0f;
        }

        float r = Repeat(t, length * 2f);
        return length - float.Abs(r - length);
    }

    /// <summary>Steps from current towards target by at most maxDelta, never past it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float d = target - current;
        return float.Abs(d) <= maxDelta ? target : current + float.Sign(d) * maxDelta;
    }

    /// <summary>Shortest signed difference target − current in degrees, in (−180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>True when a and b differ by no more than a few units in the last place of the larger.</summary>
    public static bool Approximately(float a, float b) =>
        float.Abs(b - a) <= float.Max(1e-6f * float.Max(float.Abs(a), float.Abs(b)), float.Epsilon * 8f);

    /// <summary>
    /// Moves current towards target like a critically damped spring that settles in about
    /// <paramref name="smoothTime"/> seconds, carrying its speed in <paramref name="velocity"/> between calls.
    /// Uses the usual rational approximation of e^(−ωΔt), which stays stable for any Δt; the result never
    /// passes the target, and the speed is capped at <paramref name="maxSpeed"/>. A Δt of zero or less changes
    /// nothing.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime,
        float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (!(deltaTime > 0f))
        {
            return current;
        }

        smoothTime = float.Max(1e-4f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        float maxChange = maxSpeed * smoothTime;
        float change = Clamp(current - target, -maxChange, maxChange);
        float goal = current - change;

        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        float output = goal + (change + temp) * decay;

        // Landing beyond the real target means the step was too big for the spring; stop on the target.
        float approach = target - current;
        if (approach > 0f ? output > target : approach >= 0f || output < target)
        {
            output = target;
            velocity = 0f;
        }

        return output;
    }

    /// <summary>a + (b − a)·t per component, t clamped to 0..1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// <summary>Steps from current towards target by a distance of at most maxDistance, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        Vector3 d = target - current;
        float lengthSquared = d.LengthSquared();
        if (lengthSquared == 0f || (maxDistance >= 0f && lengthSquared <= maxDistance * maxDistance))
        {
            return target;
        }

        return current + d * (maxDistance / float.Sqrt(lengthSquared));
    }

    /// <summary>
    /// Vector form of <see cref="SmoothDamp(float, float, ref float, float, float, float)"/>: the speed cap
    /// applies to the length of the step, and the result never passes the target along the approach.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime,
        float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (!(deltaTime > 0f))
        {
            return current;
        }

        smoothTime = float.Max(1e-4f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vector3 change = current - target;
        float maxChange = maxSpeed * smoothTime;
        float changeSquared = change.LengthSquared();
        if (changeSquared > maxChange * maxChange)
        {
            change *= maxChange / float.Sqrt(changeSquared);
        }

        Vector3 goal = current - change;
        Vector3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        Vector3 output = goal + (change + temp) * decay;

        if (Vector3.Dot(target - current, output - target) >= 0f)
        {
            output = target;
            velocity = Vector3.Zero;
        }

        return output;
    }
}
