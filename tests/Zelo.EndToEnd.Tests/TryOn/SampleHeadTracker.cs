using System.Runtime.InteropServices;
using Zelo.EndToEnd.Tests.Support;
using Zelo.FaceTracking;

namespace Zelo.EndToEnd.Tests.TryOn;

/// <summary>
/// The real tracker looking at the synthetic head at a pose the test sets, instead of the sample
/// camera's wall-clock motion: every frame shows exactly <see cref="Pose"/>, and the tracker's clock
/// is the frame count. <see cref="HoldableTracker.Held"/> repeats the last image and pose, so
/// several captures of one moment differ only in what the test switched on or off.
/// </summary>
public sealed class SampleHeadTracker : HoldableTracker
{
    readonly SyntheticHead _head = SyntheticHead.Shared();
    byte[] _image = [];
    HeadPose? _rendered;
    double _time;

    public int Width { get; }
    public int Height { get; }
    public HeadPose Pose { get; set; } = new(default, new(0, 1, 50));

    public SampleHeadTracker(int width, int height)
    {
        Width = width; Height = height;
        inner.Clock = () => _time;
        // The placement is under test, not the filter's lag: each frame's pose is that frame's own.
        inner.Filtering = false;
    }

    protected override int FetchImage(IntPtr rgba_frame)
    {
        if (rgba_frame == IntPtr.Zero) return 0;
        if (_rendered != Pose)
        {
            if (_image.Length != Width * Height * 4) _image = new byte[Width * Height * 4];
            _head.Render(_image, Width, Height, Pose);
            _rendered = Pose;
        }
        Marshal.Copy(_image, 0, rgba_frame, _image.Length);
        return 1;
    }

    protected override void BeforeTracking() => _time += 1.0 / 30;

    public override int xzimgCamera_getCaptureWidth() => Width;
    public override int xzimgCamera_getCaptureHeight() => Height;
}
