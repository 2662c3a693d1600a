using Zelo.FaceTracking;

namespace Zelo.TryOn.Tests.Tracking;

/// <summary>A tracker that reports the poses a test scripts, and records what it was asked.</summary>
internal sealed class ScriptedTracker : IFaceTracker
{
    public int status = 1;
    public float[] position = { 0, 0, 500 };
    public float[] euler = { 0, 0, 0 };
    public double calibrationFov;
    public int calibrationWidth, calibrationHeight;
    public int initialised, released, restarted, images;
    public int lastRotateMode = -1;

    public void xzimgInitializeRigidTracking() => initialised++;
    public void xzimgSetCalibration(double fovx, int w, int h) { calibrationFov = fovx; calibrationWidth = w; calibrationHeight = h; }
    public int xzimgCamera_getImage(IntPtr rgba_frame) { images++; return 1; }

    public int xzimgRigidTracking(ref xmgImage imageIn, ref xmgTrackingParams trackingData, ref xmgRigidFaceData rigidData)
    {
        lastRotateMode = trackingData.m_rotate_mode;
        if (status > 0)
        {
            for (int i = 0; i < 3; i++) { rigidData.m_position[i] = position[i]; rigidData.m_euler[i] = euler[i]; }
        }
        return status;
    }

    public void xzimgRestartTracking() => restarted++;
    public void xzimgReleaseRigidTracking() => released++;
    public void xzimgPauseTracking(int pause) { }
    public int xzimgCamera_getCaptureWidth() => 1280;
    public int xzimgCamera_getCaptureHeight() => 720;
    public FaceLandmarks? xzimgGetFaceLandmarks() => null;
}
