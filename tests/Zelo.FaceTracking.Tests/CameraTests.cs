using System.Runtime.InteropServices;
using OpenCvSharp;
using Zelo.FaceTracking;

namespace Zelo.FaceTracking.Tests;

[Collection("tracking")]
public class CameraTests
{
    /// <summary>A device that delivers grey frames, then (optionally) vanishes.</summary>
    sealed class FakeDevice(int framesBeforeVanishing = int.MaxValue) : IFrameSource
    {
        public static int Live;
        int _frames;
        public volatile bool Vanished;
        // Held until the test has seen a frame, so a busy machine cannot let it vanish first.
        public volatile bool MayVanish = framesBeforeVanishing == int.MaxValue;
        public FakeDevice Opened() { Interlocked.Increment(ref Live); return this; }

        public bool Read(Mat rgba, int width, int height)
        {
            Thread.Sleep(2);
            if (_frames++ >= framesBeforeVanishing && MayVanish) { Vanished = true; return false; }
            rgba.Create(height, width, MatType.CV_8UC4);
            rgba.SetTo(new Scalar(120, 130, 140, 255));
            return true;
        }

        public void Dispose() => Interlocked.Decrement(ref Live);
    }

    static void WaitFor(Func<bool> condition)
    {
        // A bounded wait for the capture thread, not a measurement.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < until) Thread.Sleep(2);
        Assert.True(condition());
    }

    [Fact]
    public void A_webcam_that_vanishes_gives_black_no_face_frames_and_a_log_line()
    {
        var errors = new List<string>();
        Action<string> log = s => { lock (errors) errors.Add(s); };
        FaceTrackingLog.Error += log;
        var device = new FakeDevice(framesBeforeVanishing: 5);
        var cam = new VideoCaptureAPI { RetryDelay = TimeSpan.FromMilliseconds(5) };
        int opens = 0;
        cam.OpenOverride = (_, _, _) => Interlocked.Increment(ref opens) == 1 ? device.Opened() : null;
        var buffer = new byte[640 * 480 * 4];
        var pin = GCHandle.Alloc(buffer, GCHandleType.Pinned);
        try
        {
            cam.xzimgCamera_create(1, 1, 2, -1);
            Assert.Equal((640, 480), (cam.CaptureWidth, cam.CaptureHeight));
            WaitFor(() => cam.FrameCount > 0);
            Assert.Equal(1, cam.GetImage(pin.AddrOfPinnedObject()));
            Assert.Equal(120, buffer[0]);

            device.MayVanish = true;
            WaitFor(() => device.Vanished && opens > 1);
            Assert.Equal(0, cam.GetImage(pin.AddrOfPinnedObject()));
            Assert.All(buffer, b => Assert.Equal(0, b));
            lock (errors) Assert.Contains(errors, e => e.Contains("stopped delivering frames"));

            using var run = new TrackerRun();
            run.Tracker.Camera = () => cam;
            Assert.Equal(0, run.Tracker.xzimgCamera_getImage(GCHandleAddress(run)));
            Assert.Equal(0, run.Track());
        }
        finally
        {
            cam.xzimgCamera_delete();
            FaceTrackingLog.Error -= log;
            pin.Free();
        }
        Assert.False(cam.IsOpen);
    }

    static IntPtr GCHandleAddress(TrackerRun run) => Marshal.UnsafeAddrOfPinnedArrayElement(run.Frame, 0);

    [Fact]
    public void Creating_the_camera_twice_leaves_one_open_device()
    {
        FakeDevice.Live = 0;
        var cam = new VideoCaptureAPI();
        cam.OpenOverride = (_, _, _) => new FakeDevice().Opened();
        cam.xzimgCamera_create(2, 1, 2, -1);
        WaitFor(() => cam.FrameCount > 0);
        cam.xzimgCamera_create(2, 1, 2, -1);
        WaitFor(() => cam.FrameCount > 0);
        Assert.Equal(1, FakeDevice.Live);
        Assert.Equal((1280, 720), (cam.CaptureWidth, cam.CaptureHeight));
        cam.xzimgCamera_delete();
        Assert.Equal(0, FakeDevice.Live);
        cam.xzimgCamera_delete();
    }

    [Fact]
    public void The_sample_source_shows_a_trackable_head_at_the_capture_size()
    {
        var cam = new VideoCaptureAPI();
        VideoCaptureAPI.Source = CameraSource.Sample;
        try
        {
            using var run = new TrackerRun();
            run.Tracker.Camera = () => cam;
            cam.xzimgCamera_create(1, 1, 2, -1);
            Assert.StartsWith("sample", cam.OpenSource);
            WaitFor(() => cam.FrameCount > 0);
            Assert.Equal(1, run.Tracker.xzimgCamera_getImage(GCHandleAddress(run)));
            Assert.True(run.Track() > 0);
        }
        finally
        {
            cam.xzimgCamera_delete();
            VideoCaptureAPI.Source = CameraSource.Auto;
        }
    }

    public static TheoryData<string, CameraSourceKind, string?, int> Sources => new()
    {
        { "", CameraSourceKind.Auto, null, 0 },
        { "sample", CameraSourceKind.Sample, null, 0 },
        { "sample:round,pd=60,still", CameraSourceKind.Sample, "round,pd=60,still", 0 },
        { "webcam:2", CameraSourceKind.Webcam, null, 2 },
        { "/dev/video1", CameraSourceKind.Webcam, "/dev/video1", 0 },
        { "clip.mp4", CameraSourceKind.VideoFile, "clip.mp4", 0 },
        { "image:face.jpg", CameraSourceKind.StillImage, "face.jpg", 0 },
        { "me.PNG", CameraSourceKind.StillImage, "me.PNG", 0 },
    };

    [Theory, MemberData(nameof(Sources))]
    public void Camera_sources_are_named_in_one_setting(string text, CameraSourceKind kind, string? path, int index) =>
        Assert.Equal(new CameraSource(kind, path, index), CameraSource.Parse(text));
}

[Collection("tracking")]
public class FileSourceTests(TrackingFixture fx)
{
    [Fact]
    public void Video_files_loop_and_stills_repeat_at_the_capture_size()
    {
        var dir = Directory.CreateTempSubdirectory("zelo-sources-").FullName;
        try
        {
            var video = Path.Combine(dir, "clip.avi");
            using (var writer = new VideoWriter(video, FourCC.MJPG, 30, new Size(320, 240)))
            {
                Assert.True(writer.IsOpened());
                for (int i = 0; i < 3; i++)
                {
                    using var m = new Mat(240, 320, MatType.CV_8UC3, new Scalar(40 * i, 80, 200));
                    writer.Write(m);
                }
            }
            using (var src = VideoFileSource.Open(video)!)
            {
                using var rgba = new Mat();
                for (int i = 0; i < 7; i++) Assert.True(src.Read(rgba, 640, 480), $"frame {i}");
                Assert.Equal((640, 480, 4), (rgba.Width, rgba.Height, rgba.Channels()));
            }
            using (var still = StillImageSource.Open(fx.Files.SamplePhoto(2))!)
            {
                using var rgba = new Mat();
                Assert.True(still.Read(rgba, 1280, 720));
                Assert.Equal((1280, 720), (rgba.Width, rgba.Height));
            }
            Assert.Null(StillImageSource.Open(Path.Combine(dir, "missing.jpg")));
            Assert.Null(VideoFileSource.Open(Path.Combine(dir, "missing.mp4")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
