using System.Numerics;
using Zelo.Engine;
using Zelo.FaceTracking;

namespace Zelo.TryOn.Tests.Tracking;

public sealed class TryOnSceneTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly ScriptedTracker _tracker = new();
    private readonly bool _logWas = Log.enabled;

    public TryOnSceneTests()
    {
        xzimgAugmentedFace.Tracker = _tracker;
        xmgAugmentedFaceBridge.m_videoActivity = null;
        xmgAugmentedFaceBridge.cameraInstance = () => null;
        Screen.SetSize(1280, 720);
    }

    public void Dispose()
    {
        _host.Dispose();
        xmgAugmentedFaceBridge.cameraInstance = null;
        Log.enabled = _logWas;
        SimpleAugmentedFaceManager.OnGltfLoadedComplete = null;
    }

    private sealed record Scene(SimpleAugmentedFace face, SimpleAugmentedFaceManager manager, SceneObject faceObject, SceneObject faceMask, SceneObject holder, Camera camera);

    private Scene Build(Action<xmgVideoCaptureParameters>? settings = null)
    {
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        var faceObject = new SceneObject("faceObject");
        var holder = new SceneObject("glassHolder");
        holder.transform.SetParent(faceObject.transform, false);
        holder.transform.localScale = new Vector3(460);
        var leftEar = new SceneObject("leftEar"); leftEar.transform.SetParent(faceObject.transform, false);
        leftEar.transform.localPosition = new Vector3(-70, 0, 90);
        var rightEar = new SceneObject("rightEar"); rightEar.transform.SetParent(faceObject.transform, false);
        rightEar.transform.localPosition = new Vector3(70, 0, 90);
        var back = new SceneObject("centerBack"); back.transform.SetParent(faceObject.transform, false);
        var front = new SceneObject("centerFront"); front.transform.SetParent(faceObject.transform, false);
        var mask = new SceneObject("faceMask");

        var tracking = new SceneObject("Tracking");
        tracking.SetActive(false);
        var face = tracking.AddComponent<SimpleAugmentedFace>();
        face.faceObject = faceObject; face.faceMask = mask; face.glassHolder = holder;
        settings?.Invoke(face.m_videoParameters);
        var manager = tracking.AddComponent<SimpleAugmentedFaceManager>();
        manager.leftEar = leftEar.transform; manager.rightEar = rightEar.transform;
        manager.centerBackPoint = back.transform; manager.centerFrontPoint = front.transform;
        manager.simpleAugmentedFace = face;
        tracking.SetActive(true);
        _host.Step();
        return new Scene(face, manager, faceObject, mask, holder, cam);
    }

    [Fact]
    public void Start_calibrates_for_the_mode_and_fits_the_scene_camera()
    {
        var s = Build(p => { p.videoCaptureMode = 3; p.UseFrontal = true; });
        Assert.Equal(2, s.face.m_videoParameters.videoCaptureMode);
        Assert.True(s.face.m_videoParameters.MirrorVideo);
        Assert.Equal(1, _tracker.initialised);
        Assert.Equal(1.3843, _tracker.calibrationFov, 3);
        Assert.Equal((320, 180), (_tracker.calibrationWidth, _tracker.calibrationHeight));
        Assert.Equal((1280, 720), (s.face.m_capturePlane!.m_captureWidth, s.face.m_capturePlane.m_captureHeight));
        Assert.NotEqual(IntPtr.Zero, s.face.m_image.m_imageData);
        // A 16:9 window over a 16:9 video sees the camera's own vertical field of view.
        Assert.Equal(50, s.camera.fieldOfView, 2);
    }

    [Theory]
    [InlineData(1, true, 3)]
    [InlineData(0, false, 2)]
    [InlineData(-1, false, 3)]
    public void Status_shows_or_hides_the_face_content_and_refreshes_the_rotate_mode_only_on_no_face(int status, bool shown, int expectedRotate)
    {
        var s = Build();
        s.face.trackingParams.m_rotate_mode = 3;
        xmgTools.deviceOrientation = DeviceOrientation.LandscapeRight;
        try
        {
            bool? faceLost = null;
            SimpleAugmentedFaceBase.OnFaceDetected = v => faceLost = v;
            _tracker.status = status;
            _host.Step();
            Assert.Equal(shown, s.faceObject.activeSelf);
            Assert.Equal(shown, s.faceMask.activeSelf);
            Assert.Equal(!shown, faceLost);
            Assert.Equal(expectedRotate, s.face.trackingParams.m_rotate_mode);
        }
        finally
        {
            xmgTools.deviceOrientation = DeviceOrientation.LandscapeLeft;
            SimpleAugmentedFaceBase.OnFaceDetected = null;
        }
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(true, 2f)]
    public void Pose_places_the_anchor_mirrored_when_the_video_is(bool mirror, float scale)
    {
        var data = new xmgRigidFaceData();
        data.m_position[0] = 5; data.m_position[1] = 8; data.m_position[2] = 400;
        data.m_euler[0] = 10; data.m_euler[1] = 20; data.m_euler[2] = 30;
        var (p, q) = xmgAugmentedFaceBase.AnchorPose(data, mirror, scale, Quaternion.Identity);
        Assert.Equal(new Vector3((mirror ? -5 : 5) * scale, -8 * scale, 400), p);
        var e = Quat.ToEuler(q);
        Assert.Equal(10, e.X, 2);
        Assert.Equal(mirror ? 340 : 20, e.Y, 2);
        Assert.Equal(mirror ? 330 : 30, e.Z, 2);
    }

    [Fact]
    public void Tracked_pose_moves_the_face_pivot()
    {
        var s = Build();
        _tracker.position = new float[] { 12, -4, 450 };
        _host.Step();
        var pivot = s.face.m_facePivot!;
        Assert.Equal("Face Pivot", pivot.name);
        Assert.Same(pivot.transform, s.faceObject.transform.parent);
        Assert.Same(pivot.transform, s.faceMask.transform.parent);
        Assert.Equal(new Vector3(12, 4, 450), pivot.transform.localPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tracked_frame_allocates_nothing(bool generic)
    {
        Transform pivot;
        if (generic)
        {
            // The generic component finds its content by name and shows it through its renderers.
            new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            var content = new SceneObject("faceObject");
            new SceneObject("frame").transform.SetParent(content.transform, false);
            content.transform.Find("frame")!.sceneObject.AddComponent<MeshRenderer>();
            var tracking = new SceneObject("Tracking");
            var component = tracking.AddComponent<xmgAugmentedFace>();
            _host.Step();
            pivot = component.m_facePivot!.transform;
        }
        else pivot = Build().face.m_facePivot!.transform;
        long Pass()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                _tracker.position[0] = i; // the anchor moves every frame
                _host.Step();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The runtime's one-time work (tiering, type loads) may land in a pass; the frame's own
        // allocations would show in every one.
        long least = long.MaxValue;
        for (int pass = 0; pass < 5 && least > 0; pass++) least = Math.Min(least, Pass());
        Assert.Equal(0, least);
        Assert.Equal(19f, pivot.localPosition.X);
    }

    [Theory]
    [InlineData(2340, 1080, ScreenOrientation.LandscapeLeft, 1f, 1.21875f)]
    [InlineData(1080, 2340, ScreenOrientation.Portrait, 1f, 1.21875f)]
    [InlineData(1280, 720, ScreenOrientation.LandscapeLeft, 1f, 1f)]
    public void Video_fitting_factors(int w, int h, ScreenOrientation o, float sx, float sy)
    {
        var p = new xmgVideoCaptureParameters { videoCaptureMode = 2 };
        var (x, y) = VideoCapturePlane.ScaleFactors(p, w, h, o);
        Assert.Equal(sx, x, 5);
        Assert.Equal(sy, y, 5);
        p.videoPlaneFittingMode = xmgVideoPlaneFittingMode.FitScreenVertically;
        (x, y) = VideoCapturePlane.ScaleFactors(p, w, h, o);
        Assert.Equal(1f / sy, x, 5);
        Assert.Equal(1f, y, 5);
    }

    [Fact]
    public void Video_plane_material_carries_scale_and_mirrors()
    {
        var s = Build(p => { p.VideoPlaneScale = 2; p.UseFrontal = true; });
        var m = s.face.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal("Custom/VideoShader", m.shader.name);
        Assert.Equal(2f, m.GetFloat("_ScaleX"));
        Assert.Equal(2f, m.GetFloat("_ScaleY"));
        Assert.Equal(1, m.GetInt("_Mirror"));
        Assert.Equal(1, m.GetInt("_VerticalMirror"));
        Assert.Equal(0, m.GetInt("_Rotation"));
        s.face.ToggleMirror();
        Assert.Equal(1, m.GetInt("_Mirror")); // the first toggle sets it, whatever it was
        s.face.ToggleMirror();
        Assert.Equal(0, m.GetInt("_Mirror"));
    }

    [Fact]
    public void Camera_switch_from_the_back_camera_turns_mirroring_on()
    {
        var s = Build();
        Assert.Equal(0, s.face.videoParams.m_frontal);
        s.face.SwitchCamera();
        _host.Step(4);
        Assert.Equal(1, s.face.videoParams.m_frontal);
        Assert.True(s.face.m_videoParameters.MirrorVideo);
        Assert.Equal(1, s.face.GetComponent<MeshRenderer>()!.sharedMaterial!.GetInt("_Mirror"));
    }

    private GlbGlassesWithTemples MakeFrame(string name)
    {
        var root = new SceneObject(name);
        var l = new SceneObject("Temple_L"); l.transform.SetParent(root.transform, false); l.transform.localPosition = new Vector3(0.065f, 0, 0);
        var r = new SceneObject("Temple_R"); r.transform.SetParent(root.transform, false); r.transform.localPosition = new Vector3(-0.065f, 0, 0);
        l.transform.localRotation = Quat.Euler(0, 30, 0);
        var glb = root.AddComponent<GlbGlassesWithTemples>();
        glb.InitSingleGlbSku(name, false);
        return glb;
    }

    [Fact]
    public void Two_frames_in_a_row_leave_the_second_on_the_holder_and_park_the_first()
    {
        var s = Build();
        var shown = new List<string>();
        SimpleAugmentedFaceManager.OnGltfLoadedComplete = shown.Add;
        var a = MakeFrame("SKU-A");
        var b = MakeFrame("SKU-B");
        GlbLoader.OnGltfObjectLoadedComplete?.Invoke(a);
        GlbLoader.OnGltfObjectLoadedComplete?.Invoke(b);

        Assert.Null(a.transform.parent);
        Assert.Equal(SimpleAugmentedFaceManager.ParkingPosition, a.transform.position);
        Assert.Same(s.holder.transform, b.transform.parent);
        Assert.Equal(new Vector3(0.95f), b.transform.localScale);
        Assert.True(Quat.Angle(b.transform.localRotation, Quat.Euler(180, 0, 180)) < 0.01f);
        Assert.True(b.isViewed);
        Assert.Equal(new[] { "SKU-A", "SKU-B" }, shown);
        // The temples turn about their parent's Y axis only.
        var e = b.templeLeft!.localEulerAngles;
        Assert.Equal(0, e.X, 3);
        Assert.Equal(0, e.Z, 3);
    }

    [Fact]
    public void A_frame_without_temples_is_ignored()
    {
        var s = Build();
        var a = MakeFrame("SKU-A");
        GlbLoader.OnGltfObjectLoadedComplete?.Invoke(a);
        var broken = new SceneObject("SKU-X").AddComponent<GlbGlassesWithTemples>();
        GlbLoader.OnGltfObjectLoadedComplete?.Invoke(broken);
        Assert.Same(s.holder.transform, a.transform.parent);
        Assert.Null(broken.transform.parent);
    }

    [Fact]
    public void Clear_face_hides_the_frame_but_not_the_mask_and_glass_types_scale_the_holder()
    {
        var s = Build();
        _host.Step();
        PageHandler.ClearFace?.Invoke();
        _host.Step();
        Assert.False(s.holder.activeSelf);
        Assert.True(s.faceMask.activeInHierarchy);
        zelo.ui.CameraClickCanvas.unClear?.Invoke();
        Assert.True(s.holder.activeSelf);

        s.manager.ChangeGlassType(GlassesType.Sunglasses);
        Assert.Equal(new Vector3(475), s.holder.transform.localScale);
        s.manager.ChangeGlassType(GlassesType.Eyeglasses);
        Assert.Equal(new Vector3(460), s.holder.transform.localScale);
        s.manager.ChangeGlassType((GlassesType)7);
        Assert.Equal(new Vector3(460), s.holder.transform.localScale);
    }

    [Fact]
    public void Disabling_releases_the_tracker_and_disposes_the_anchor()
    {
        var s = Build();
        _host.Step();
        s.face.sceneObject.SetActive(false);
        _host.Step();
        Assert.Equal(1, _tracker.released);
        Assert.False(s.face.m_capturePlane!.m_PixelsHandle.IsAllocated);
        Assert.False(s.face.m_facePivot);
    }
}
