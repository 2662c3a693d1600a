using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zelo.FaceTracking;

// Records exchanged with the tracking library, laid out as the native records are, so that a
// native library could be swapped in behind the same entry points.

[StructLayout(LayoutKind.Sequential)]
public struct xmgSize
{
    public int w;
    public int h;
}

[StructLayout(LayoutKind.Sequential)]
public struct xmgPoint2
{
    public double x;
    public double y;
}

[StructLayout(LayoutKind.Sequential)]
public struct xmgPoint3
{
    public double x;
    public double y;
    public double z;
}

/// <summary>Three float32 values held in place (no array allocation), indexable like an array.</summary>
[InlineArray(3)]
public struct xmgFloat3
{
    float _e0;
}

/// <summary>Four float32 values held in place: a quaternion x, y, z, w.</summary>
[InlineArray(4)]
public struct xmgFloat4
{
    float _e0;
}

/// <summary>The camera image handed to tracking: 32 bytes natively (4 bytes of padding at 28).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct xmgImage
{
    public int m_width;
    public int m_height;
    /// <summary>RGBA pixel buffer, rows of m_width pixels, top row first.</summary>
    public IntPtr m_imageData;
    public int m_colorType;
    public int m_type;
    /// <summary>Boolean in its native 4-byte form: 0 false, anything else true.</summary>
    public int m_flippedH;
}

[StructLayout(LayoutKind.Sequential)]
public struct xmgTrackingParams
{
    public xmgSize m_processingSize;
    public int m_rotate_mode;
    public int m_detect_without_eyes;
    public IntPtr texturePtr;
}

/// <summary>The tracking result, 128 bytes natively.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct xmgRigidFaceData
{
    /// <summary>Face box in capture-image pixels.</summary>
    public double m_FaceCorner_x;
    public double m_FaceCorner_y;
    public double m_FaceSize_w;
    public double m_FaceSize_h;
    /// <summary>1 when the fields below hold a pose, else 0.</summary>
    public int m_iPoseDetected;
    /// <summary>Head position in millimetres, camera frame x right, y down, z forward.</summary>
    public xmgFloat3 m_position;
    /// <summary>Head rotation, Euler degrees applied Z, then X, then Y about fixed axes, in the scene frame.</summary>
    public xmgFloat3 m_euler;
    /// <summary>The same rotation as a quaternion x, y, z, w.</summary>
    public xmgFloat4 m_quatRot;
    /// <summary>Eye centres: x, y in capture-image pixels, z the eye's depth in millimetres.</summary>
    public xmgPoint3 m_leftEye;
    public xmgPoint3 m_rightEye;
}

[StructLayout(LayoutKind.Sequential)]
public struct xmgVideoCaptureParams
{
    public int m_resolutionMode;
    public int m_frontal;
    public int m_focusMode;
    public int m_exposureMode;
    public int m_whileBalanceMode;
}

public enum xmgOrientationMode
{
    LandscapeLeft = 0,
    Portrait = 1,
    LandscapeRight = 2,
    PortraitUpsideDown = 3,
}

/// <summary>Capture and processing sizes of the capture modes.</summary>
public static class CaptureModes
{
    public static (int width, int height) CaptureSize(int mode) => mode switch
    {
        0 => (320, 240),
        1 => (640, 480),
        2 => (1280, 720),
        3 => (1920, 1080),
        _ => (640, 480),
    };

    public static (int width, int height) ProcessingSize(int mode) => mode switch
    {
        0 => (320, 240),
        1 => (320, 240),
        2 => (320, 180),
        3 => (480, 270),
        _ => (320, 240),
    };
}
