using System.Numerics;
using Zelo.FaceTracking;

namespace Zelo.FaceTracking.Tests;

public class PoseConventionTests
{
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 }, { 10, 0, 0 }, { 0, -30, 0 }, { 0, 0, 15 }, { -12, 33, 14 }, { 14, -35, -15 },
    };

    [Theory, MemberData(nameof(Angles))]
    public void Euler_and_quaternion_describe_the_same_rotation_as_the_placement_composes_it(float x, float y, float z)
    {
        var d = ScriptedFaceTracker.PoseOf(new Vector3(x, y, z), new Vector3(10, -20, 500));
        Assert.Equal(x, d.m_euler[0], 3);
        Assert.Equal(y, d.m_euler[1], 3);
        Assert.Equal(z, d.m_euler[2], 3);
        Assert.Equal((10f, -20f, 500f), (d.m_position[0], d.m_position[1], d.m_position[2]));
        // The placement builds qf = qY · qX · qZ (Z applied first); m_quatRot is that rotation.
        const float r = MathF.PI / 180;
        var qf = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * r) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * r)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * r);
        var q = new Quaternion(d.m_quatRot[0], d.m_quatRot[1], d.m_quatRot[2], d.m_quatRot[3]);
        Assert.True(MathF.Abs(Quaternion.Dot(q, qf)) > 0.99999f);
    }

    [Fact]
    public void Scripted_tracker_keeps_the_status_semantics_of_the_real_one()
    {
        var t = new ScriptedFaceTracker { Status = 1, Pose = ScriptedFaceTracker.PoseOf(Vector3.Zero, new Vector3(0, 0, 450)) };
        var img = new xmgImage { m_width = 640, m_height = 480, m_imageData = 16 };
        var tp = new xmgTrackingParams();
        var d = new xmgRigidFaceData();
        Assert.True(t.xzimgRigidTracking(ref img, ref tp, ref d) < 0);
        t.xzimgInitializeRigidTracking();
        Assert.Equal(1, t.xzimgRigidTracking(ref img, ref tp, ref d));
        Assert.Equal(450f, d.m_position[2]);
        t.Status = 0;
        Assert.Equal(0, t.xzimgRigidTracking(ref img, ref tp, ref d));
        Assert.Equal(0, d.m_iPoseDetected);
        Assert.Equal(["xzimgRigidTracking", "xzimgInitializeRigidTracking", "xzimgRigidTracking", "xzimgRigidTracking"], t.Calls);
    }
}
