using System.Numerics;

namespace Zelo.Engine;

/// <summary>
/// Rotation helpers in the engine's frame: left-handed, X right, Y up, Z forward, degrees.
/// Euler angles apply Z, then X, then Y about fixed axes, so q = qY · qX · qZ.
/// </summary>
public static class Quat
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion identity => Quaternion.Identity;

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);

    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles of q (inverse of <see cref="Euler(float,float,float)"/>), each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Rotation matrix entries (column-vector convention) of R = Ry·Rx·Rz.
        double m00 = 1 - 2 * (y * y + z * z), m01 = 2 * (x * y - w * z), m02 = 2 * (x * z + w * y);
        double m10 = 2 * (x * y + w * z), m11 = 1 - 2 * (x * x + z * z), m12 = 2 * (y * z - w * x);
        double m20 = 2 * (x * z - w * y), m21 = 2 * (y * z + w * x), m22 = 1 - 2 * (x * x + y * y);

        double cx = System.Math.Sqrt(m10 * m10 + m11 * m11);
        double ex = System.Math.Atan2(-m12, cx);
        double ey, ez;
        if (cx < 1e-6)
        {
            // Gimbal lock: only Y and Z together are defined; Z is folded into Y.
            ey = System.Math.Atan2(-m20, m00);
            ez = 0;
        }
        else
        {
            // Near the lock Y comes out of tiny entries and is unreliable, so Z is taken from what
            // is left once that Y is undone: the pair always gives back the rotation.
            ey = System.Math.Atan2(m02, m22);
            double cy = System.Math.Cos(ey), sy = System.Math.Sin(ey);
            ez = System.Math.Atan2(-(cy * m01 - sy * m21), cy * m00 - sy * m20);
        }

        const double toDeg = 180.0 / System.Math.PI;
        return new Vector3(Wrap360((float)(ex * toDeg)), Wrap360((float)(ey * toDeg)), Wrap360((float)(ez * toDeg)));
    }

    public static float Wrap360(float deg)
    {
        float r = deg % 360f;
        if (r < 0) r += 360f;
        // Rounding can land exactly on 360.
        return r >= 360f ? 0f : r;
    }

    /// <summary>A rotation that puts +Z along forward and +Y as close to up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Up is parallel to forward: any perpendicular will do; prefer one from the X axis.
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.999f ? Vector3.UnitY : Vector3.UnitX, z);
            if (x.LengthSquared() < 1e-12f) x = Vector3.Cross(Vector3.UnitZ, z);
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        return FromAxes(x, y, z);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Quaternion whose rotation maps the unit axes onto x, y and z (an orthonormal basis).</summary>
    public static Quaternion FromAxes(Vector3 x, Vector3 y, Vector3 z)
    {
        // System.Numerics matrices act on row vectors, so the images of the axes are the rows.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static float Angle(Quaternion a, Quaternion b)
    {
        // atan2 of the relative rotation's parts stays exact for tiny angles, where acos of a dot does not.
        var r = Quaternion.Normalize(Quaternion.Conjugate(Quaternion.Normalize(a)) * Quaternion.Normalize(b));
        double v = System.Math.Sqrt((double)r.X * r.X + (double)r.Y * r.Y + (double)r.Z * r.Z);
        return (float)(2 * System.Math.Atan2(v, System.Math.Abs((double)r.W)) * (180.0 / System.Math.PI));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f));
}
