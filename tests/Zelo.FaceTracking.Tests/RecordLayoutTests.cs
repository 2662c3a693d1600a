using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zelo.FaceTracking;

namespace Zelo.FaceTracking.Tests;

public class RecordLayoutTests
{
    public static TheoryData<Type, int> Sizes => new()
    {
        { typeof(xmgSize), 8 }, { typeof(xmgPoint2), 16 }, { typeof(xmgPoint3), 24 },
        { typeof(xmgImage), 32 }, { typeof(xmgTrackingParams), 24 }, { typeof(xmgRigidFaceData), 128 },
        { typeof(xmgVideoCaptureParams), 20 },
    };

    [Theory, MemberData(nameof(Sizes))]
    public void Records_have_the_native_sizes(Type t, int size)
    {
        Assert.Equal(size, Marshal.SizeOf(t));
        // Blittable: the managed layout is the native one, so records pass by reference as they are.
        var unsafeSize = (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(t).Invoke(null, null)!;
        Assert.Equal(size, unsafeSize);
    }

    public static TheoryData<Type, string, int> Offsets => new()
    {
        { typeof(xmgSize), "h", 4 },
        { typeof(xmgImage), "m_imageData", 8 }, { typeof(xmgImage), "m_colorType", 16 }, { typeof(xmgImage), "m_type", 20 }, { typeof(xmgImage), "m_flippedH", 24 },
        { typeof(xmgTrackingParams), "m_rotate_mode", 8 }, { typeof(xmgTrackingParams), "m_detect_without_eyes", 12 }, { typeof(xmgTrackingParams), "texturePtr", 16 },
        { typeof(xmgRigidFaceData), "m_FaceCorner_y", 8 }, { typeof(xmgRigidFaceData), "m_FaceSize_w", 16 }, { typeof(xmgRigidFaceData), "m_FaceSize_h", 24 },
        { typeof(xmgRigidFaceData), "m_iPoseDetected", 32 }, { typeof(xmgRigidFaceData), "m_position", 36 }, { typeof(xmgRigidFaceData), "m_euler", 48 },
        { typeof(xmgRigidFaceData), "m_quatRot", 60 }, { typeof(xmgRigidFaceData), "m_leftEye", 80 }, { typeof(xmgRigidFaceData), "m_rightEye", 104 },
        { typeof(xmgVideoCaptureParams), "m_whileBalanceMode", 16 },
    };

    [Theory, MemberData(nameof(Offsets))]
    public void Fields_sit_at_the_native_offsets(Type t, string field, int offset) =>
        Assert.Equal(offset, (int)Marshal.OffsetOf(t, field));
}
