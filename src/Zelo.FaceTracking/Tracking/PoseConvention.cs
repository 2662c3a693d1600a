using System.Numerics;

namespace Zelo.FaceTracking;

/// <summary>
/// How a solvePnP result becomes the reported pose.
///
/// The canonical face is in centimetres with x toward the image's right for a frontal face, y up
/// and z toward the camera. solvePnP gives R, t mapping that model into OpenCV's camera frame
/// (x right, y down, z forward). We report
///   m_position = 10 · t            (millimetres, OpenCV frame; the placement negates y itself)
///   m_euler    = Euler(R_scene)    with R_scene = M · R · D, M = diag(1, −1, 1), D = diag(1, 1, −1),
/// the Euler angles composed as Z, then X, then Y about fixed axes (R_scene = Ry · Rx · Rz), in degrees.
/// M turns the camera frame into the scene's (y up); D turns face content authored with z into the
/// head into the model's z-toward-camera. A frontal upright face gives R_scene = identity, and a
/// content point c lands at R_scene · c + M · 10t in the scene, exactly over the face in the video.
/// </summary>
public static class PoseConvention
{
    /// <summary>R_scene from the row-major 3 × 3 rotation R (model → OpenCV camera).</summary>
    public static double[] SceneRotation(ReadOnlySpan<double> r)
    {
        var m = new double[9];
        SceneRotation(r, m);
        return m;
    }

    /// <summary><see cref="SceneRotation(ReadOnlySpan{double})"/> into <paramref name="dst"/> (which may be <paramref name="r"/>).</summary>
    public static void SceneRotation(ReadOnlySpan<double> r, Span<double> dst)
    {
        r[..9].CopyTo(dst);
        dst[2] = -dst[2]; dst[3] = -dst[3]; dst[4] = -dst[4]; dst[8] = -dst[8];
    }

    /// <summary>Inverse of <see cref="SceneRotation"/> (the map is its own inverse).</summary>
    public static double[] CameraRotation(ReadOnlySpan<double> rScene) => SceneRotation(rScene);

    /// <summary>Euler degrees (x, y, z) of a row-major rotation m = Ry(y) · Rx(x) · Rz(z).</summary>
    public static Vector3 EulerZXY(ReadOnlySpan<double> m)
    {
        double x = Math.Asin(Math.Clamp(-m[5], -1, 1));
        double y = Math.Atan2(m[2], m[8]);
        double z = Math.Atan2(m[3], m[4]);
        const double d = 180 / Math.PI;
        return new Vector3((float)(x * d), (float)(y * d), (float)(z * d));
    }

    /// <summary>Row-major Ry(y) · Rx(x) · Rz(z) from Euler degrees.</summary>
    public static double[] FromEulerZXY(double xDeg, double yDeg, double zDeg)
    {
        double x = xDeg * Math.PI / 180, y = yDeg * Math.PI / 180, z = zDeg * Math.PI / 180;
        double cx = Math.Cos(x), sx = Math.Sin(x), cy = Math.Cos(y), sy = Math.Sin(y), cz = Math.Cos(z), sz = Math.Sin(z);
        return
        [
            cy * cz + sy * sx * sz, -cy * sz + sy * sx * cz, sy * cx,
            cx * sz, cx * cz, -sx,
            -sy * cz + cy * sx * sz, sy * sz + cy * sx * cz, cy * cx,
        ];
    }

    /// <summary>Quaternion (x, y, z, w) of a row-major rotation (column-vector convention).</summary>
    public static Quaternion ToQuaternion(ReadOnlySpan<double> m)
    {
        // System.Numerics matrices are row-vector: its M_ij is our m_ji.
        var mat = new Matrix4x4(
            (float)m[0], (float)m[3], (float)m[6], 0,
            (float)m[1], (float)m[4], (float)m[7], 0,
            (float)m[2], (float)m[5], (float)m[8], 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(mat));
    }

    /// <summary>Row-major rotation of a quaternion.</summary>
    public static double[] FromQuaternion(Quaternion q)
    {
        var m = new double[9];
        FromQuaternion(q, m);
        return m;
    }

    public static void FromQuaternion(Quaternion q, Span<double> dst)
    {
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q));
        dst[0] = m.M11; dst[1] = m.M21; dst[2] = m.M31;
        dst[3] = m.M12; dst[4] = m.M22; dst[5] = m.M32;
        dst[6] = m.M13; dst[7] = m.M23; dst[8] = m.M33;
    }

    /// <summary>Fills the pose fields of the record from R (row-major, model → camera) and t (centimetres).</summary>
    public static void Fill(ref xmgRigidFaceData d, ReadOnlySpan<double> r, ReadOnlySpan<double> t)
    {
        Span<double> rs = stackalloc double[9];
        SceneRotation(r, rs);
        var e = EulerZXY(rs);
        var q = ToQuaternion(rs);
        d.m_position[0] = (float)(10 * t[0]);
        d.m_position[1] = (float)(10 * t[1]);
        d.m_position[2] = (float)(10 * t[2]);
        d.m_euler[0] = e.X; d.m_euler[1] = e.Y; d.m_euler[2] = e.Z;
        d.m_quatRot[0] = q.X; d.m_quatRot[1] = q.Y; d.m_quatRot[2] = q.Z; d.m_quatRot[3] = q.W;
        d.m_iPoseDetected = 1;
    }
}
