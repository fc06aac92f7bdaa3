using System.Numerics;

namespace Driftwall.Engine;

/// <summary>
/// Rotation helpers on System.Numerics quaternions for the engine's world: left-handed, y up, +z forward.
/// A quaternion q turns a vector v into <c>Vector3.Transform(v, q)</c> = q·v·q*, and <c>a * b</c> is the
/// Hamilton product, so <c>a * b</c> turns by b first and then by a.
/// </summary>
/// <remarks>
/// Euler angles are in degrees and apply z first, then x, then y, each about the fixed world axes:
/// y turns +z towards +x, x tilts +z down towards −y, z turns +x towards +y.
/// </remarks>
public static class Rotations
{
    /// <summary>Below this cosine of the x angle, z and y turn about the same axis and z is taken as 0.</summary>
    private const double GimbalCosine = 1e-6;

    /// <summary>The rotation for Euler angles in degrees (z, then x, then y): qy · qx · qz.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        float hx = degrees.X * (MathUtil.DegreesToRadians * 0.5f);
        float hy = degrees.Y * (MathUtil.DegreesToRadians * 0.5f);
        float hz = degrees.Z * (MathUtil.DegreesToRadians * 0.5f);
        var qx = new Quaternion(float.Sin(hx), 0f, 0f, float.Cos(hx));
        var qy = new Quaternion(0f, float.Sin(hy), 0f, float.Cos(hy));
        var qz = new Quaternion(0f, 0f, float.Sin(hz), float.Cos(hz));
        return qy * qx * qz;
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>
    /// Euler angles in degrees, each in [0, 360), such that <see cref="FromEuler(Vector3)"/> gives back the same
    /// rotation. The x angle is read in −90..90 before wrapping; at x = ±90 the z angle is 0 and y carries the
    /// whole turn. The quaternion need not be normalised.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        double w = q.W, x = q.X, y = q.Y, z = q.Z;
        double norm = w * w + x * x + y * y + z * z;
        if (norm == 0.0)
        {
            return Vector3.Zero;
        }

        double s = 2.0 / norm;

        // Entries of the rotation matrix R = Ry·Rx·Rz (column vectors) that the angles are read from.
        double r02 = s * (x * z + w * y);
        double r10 = s * (x * y + w * z);
        double r11 = 1.0 - s * (x * x + z * z);
        double r12 = s * (y * z - w * x);
        double r22 = 1.0 - s * (x * x + y * y);

        double cosX = Math.Sqrt(r10 * r10 + r11 * r11);
        double ax = Math.Atan2(-r12, cosX);
        double ay, az;
        if (cosX > GimbalCosine)
        {
            ay = Math.Atan2(r02, r22);
            az = Math.Atan2(r10, r11);
        }
        else
        {
            double r00 = 1.0 - s * (y * y + z * z);
            double r20 = s * (x * z - w * y);
            ay = Math.Atan2(-r20, r00);
            az = 0.0;
        }

        return new Vector3(Degrees360(ax), Degrees360(ay), Degrees360(az));
    }

    /// <summary>A turn of <paramref name="degrees"/> about <paramref name="axis"/> (any length; zero gives identity).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float lengthSquared = axis.LengthSquared();
        if (lengthSquared == 0f || !float.IsFinite(lengthSquared))
        {
            return Quaternion.Identity;
        }

        return Quaternion.CreateFromAxisAngle(axis / float.Sqrt(lengthSquared), degrees * MathUtil.DegreesToRadians);
    }

    /// <summary>
    /// The rotation that turns +z to <paramref name="forward"/> and +y as near to <paramref name="up"/> as
    /// possible. A zero forward gives identity; an up parallel to forward is replaced by a perpendicular one.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float forwardSquared = forward.LengthSquared();
        if (!(forwardSquared > 1e-12f) || !float.IsFinite(forwardSquared))
        {
            return Quaternion.Identity;
        }

        Vector3 z = forward / float.Sqrt(forwardSquared);
        Vector3 x = Vector3.Cross(up, z);
        float xSquared = x.LengthSquared();
        if (!(xSquared > 1e-12f * float.Max(1f, up.LengthSquared())))
        {
            // Any up that is not along forward will do; take world up, or world forward when looking up or down.
            Vector3 fallback = float.Abs(z.Y) < 0.999f ? Directions.Up : Vector3.UnitZ;
            x = Vector3.Cross(fallback, z);
            xSquared = x.LengthSquared();
        }

        x /= float.Sqrt(xSquared);
        Vector3 y = Vector3.Cross(z, x);

        // Rows are the images of +x, +y, +z, which is how System.Numerics lays out a rotation matrix.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Directions.Up);

    /// <summary>Spherical interpolation along the shorter arc, t clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) =>
        Quaternion.Slerp(a, b, MathUtil.Clamp01(t));

    /// <summary>Normalised linear interpolation along the shorter arc, t clamped to 0..1; cheaper than Slerp.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        t = MathUtil.Clamp01(t);
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = Quaternion.Negate(b);
        }

        return Quaternion.Normalize(new Quaternion(
            a.X + (b.X - a.X) * t,
            a.Y + (b.Y - a.Y) * t,
            a.Z + (b.Z - a.Z) * t,
            a.W + (b.W - a.W) * t));
    }

    /// <summary>The smallest angle in degrees (0..180) that turns one rotation into the other.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // In double, so that small angles do not vanish into a cosine of exactly 1.
        double dot = (double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z + (double)a.W * b.W;
        double lengths = Math.Sqrt(((double)a.X * a.X + (double)a.Y * a.Y + (double)a.Z * a.Z + (double)a.W * a.W) *
                                   ((double)b.X * b.X + (double)b.Y * b.Y + (double)b.Z * b.Z + (double)b.W * b.W));
        if (lengths == 0.0)
        {
            return 0f;
        }

        return (float)(2.0 * Math.Acos(Math.Min(Math.Abs(dot) / lengths, 1.0)) * (180.0 / Math.PI));
    }

    /// <summary>Turns from towards to by at most maxDegrees, never past it.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f || maxDegrees >= angle)
        {
            return to;
        }

        return Quaternion.Slerp(from, to, float.Max(0f, maxDegrees) / angle);
    }

    private static float Degrees360(double radians)
    {
        double d = radians * (180.0 / Math.PI);
        d -= Math.Floor(d / 360.0) * 360.0;
        float f = (float)d;
        return f >= 360f ? 0f : f;
    }
}
