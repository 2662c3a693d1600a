using System.Numerics;
using Zelo.Engine;
using Zelo.FaceTracking;

/// <summary>
/// The tracking component: opens the camera, initialises and calibrates the tracker, and every
/// frame fetches the camera image, tracks the face, shows the image behind the scene and moves
/// the face anchor so that content under it sits on the face.
/// </summary>
public class xmgAugmentedFaceBase : Behaviour
{
    public xmgVideoCaptureParameters m_videoParameters = new();
    public xmgImage m_image;
    public xmgVideoCaptureParams videoParams;
    public VideoCapturePlane? m_capturePlane;
    public xmgRigidFaceData rigidData;
    public SceneObject? m_facePivot;
    public SceneObject? m_faceObject;
    public SceneObject? m_faceMask;
    public bool m_camera_ready;
    public bool m_has_lost_focus;
    public xmgTrackingParams trackingParams;
    public int m_detectedStatus;

    protected override void Awake()
    {
        m_camera_ready = false;
        if (!Permission.HasUserAuthorizedPermission(Permission.Camera)) Permission.RequestUserPermission(Permission.Camera);
    }

    protected override void Start() => StartTracking();

    /// <summary>Start steps 1 to 9: settings, camera request, tracker set-up and calibration, image record, scene camera.</summary>
    protected void StartTracking()
    {
        m_videoParameters.CheckVideoCaptureParameters();
        OnSettingsChecked();
        float f = m_videoParameters.CameraVerticalFOV;
        xmgAugmentedFaceBridge.PrepareNativeVideoCaptureDefault(ref videoParams, m_videoParameters.videoCaptureMode, m_videoParameters.UseFrontal ? 1 : 0);

        m_capturePlane = CreatePlaneComponent();
        m_capturePlane.CreateVideoCapturePlane(m_videoParameters.VideoPlaneScale, m_videoParameters);
        int w = m_capturePlane.m_captureWidth, h = m_capturePlane.m_captureHeight;

        xmgAugmentedFaceBridge.xzimgCamera_create(ref videoParams);
        m_camera_ready = true;

        xmgAugmentedFaceBridge.PrepareTrackingParams(ref trackingParams, m_videoParameters.GetProcessingWidth(), m_videoParameters.GetProcessingHeight(), 0);
        xmgAugmentedFaceBridge.xzimgInitializeRigidTracking();
        double fovx = xmgTools.ConvertFov(f, w / (double)h);
        // The tracker was tuned with this value of pi.
        xmgAugmentedFaceBridge.xzimgSetCalibration(fovx * 3.1415 / 180.0, m_videoParameters.GetProcessingWidth(), m_videoParameters.GetProcessingHeight());
        xmgAugmentedFaceBridge.PrepareImage(ref m_image, w, h, m_capturePlane.pixelsAddress);
        PrepareCamera();
        (_fittedWidth, _fittedHeight) = (Screen.width, Screen.height);
    }

    private int _fittedWidth, _fittedHeight;

    /// <summary>Before the video and the scene camera are fitted again to a screen of a new size.</summary>
    protected virtual void OnScreenResized() { }

    // The video background and the scene camera must agree on what the screen shows at every size.
    private void FitToScreenIfResized()
    {
        if (Screen.width == _fittedWidth && Screen.height == _fittedHeight) return;
        (_fittedWidth, _fittedHeight) = (Screen.width, Screen.height);
        OnScreenResized();
        m_capturePlane?.Refit(m_videoParameters.VideoPlaneScale, m_videoParameters);
        PrepareCamera();
    }

    /// <summary>Hook between normalising the settings and using them.</summary>
    protected virtual void OnSettingsChecked() { }

    protected virtual VideoCapturePlane CreatePlaneComponent() =>
        GetComponent<xmgVideoCapturePlane>() ?? sceneObject.AddComponent<xmgVideoCapturePlane>();

    protected override void Update()
    {
        if (m_capturePlane is null || !m_camera_ready) return;
        FitToScreenIfResized();
        xmgAugmentedFaceBridge.xzimgCamera_getImage(m_capturePlane.pixelsAddress);
        m_detectedStatus = xmgAugmentedFaceBridge.xzimgRigidTracking(ref m_image, ref trackingParams, ref rigidData);
        m_capturePlane.ApplyTexture();
        if (m_detectedStatus == 0)
            trackingParams.m_rotate_mode = (int)xmgTools.GetDeviceCurrentOrientation(0, m_videoParameters.UseFrontal);
        if (m_detectedStatus > 0)
        {
            ShowObject(true);
            UpdateObjectPosition();
        }
        else ShowObject(false);
    }

    private readonly List<Renderer> _renderers = new();

    public virtual void ShowObject(bool state)
    {
        CreateObjects();
        if (m_facePivot is null) return;
        m_facePivot.GetComponentsInChildren(true, _renderers);
        foreach (var r in _renderers) r.enabled = state;
    }

    public virtual void CreateObjects()
    {
        if (m_facePivot) return;
        m_facePivot = new SceneObject("Face Pivot");
        foreach (var root in World.Current.Roots.ToArray())
            foreach (var t in new[] { root.transform }.Concat(root.transform.Descendants()).ToArray())
            {
                var o = t.sceneObject;
                if (o.name == "faceObject" && m_faceObject is null)
                {
                    m_faceObject = o;
                    m_facePivot.transform.SetParent(o.transform.parent, false);
                    o.transform.SetParent(m_facePivot.transform, true);
                    foreach (var r in o.GetComponentsInChildren<Renderer>(true))
                        if (r.sharedMaterial is { } m) m.renderQueue = 3020;
                }
                else if (o.name == "faceMask" && m_faceMask is null)
                {
                    m_faceMask = o;
                    o.transform.SetParent(m_facePivot.transform, true);
                }
            }
    }

    /// <summary>Places the anchor from the latest pose (mirrored when the video is).</summary>
    public virtual void UpdateObjectPosition()
    {
        var qs = ScreenTurn(Screen.orientation);
        CreateObjects();
        if (m_facePivot is null) return;
        var pose = AnchorPose(rigidData, m_videoParameters.MirrorVideo, m_videoParameters.VideoPlaneScale, qs);
        var t = m_facePivot.transform;
        t.localPosition = pose.position;
        t.localRotation = pose.rotation;
        t.localScale = new Vector3(m_videoParameters.VideoPlaneScale);
    }

    internal static Quaternion ScreenTurn(ScreenOrientation o)
    {
        float a = o switch
        {
            ScreenOrientation.LandscapeRight => MathF.PI,
            ScreenOrientation.Portrait => -MathF.PI / 2,
            ScreenOrientation.PortraitUpsideDown => MathF.PI / 2,
            _ => 0f,
        };
        return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
    }

    /// <summary>The anchor's pose relative to its parent for a tracked head pose.</summary>
    internal static (Vector3 position, Quaternion rotation) AnchorPose(in xmgRigidFaceData data, bool mirror, float scale, Quaternion qs)
    {
        float x = data.m_position[0], y = data.m_position[1], z = data.m_position[2];
        const float deg2rad = 0.017453292f;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, data.m_euler[0] * deg2rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, data.m_euler[1] * deg2rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, data.m_euler[2] * deg2rad);
        var qf = qy * qx * qz;
        if (mirror)
        {
            x = -x;
            qf = new Quaternion(qf.X, -qf.Y, -qf.Z, qf.W);
        }
        var p = new Vector3(x * scale, -y * scale, z);
        return (Vector3.Transform(p, qs), Quaternion.Normalize(qs * qf));
    }

    public void DisposeObjects()
    {
        if (m_facePivot) SceneObject.Destroy(m_facePivot);
        m_facePivot = null;
    }

    public void ResetTracking() => xmgAugmentedFaceBridge.xzimgRestartTracking();

    /// <summary>The scene camera sees what the device camera sees, fitted to the screen.</summary>
    public void PrepareCamera()
    {
        var cam = Camera.main;
        if (cam is null) return;
        cam.fieldOfView = (float)SceneFieldOfView(m_videoParameters, xmgTools.GetRenderOrientation(m_videoParameters.UseFrontal), m_videoParameters.GetScreenAspectRatio());
        cam.transform.localRotation = Quaternion.Identity;
        cam.transform.position = Vector3.Zero;
    }

    internal static double SceneFieldOfView(xmgVideoCaptureParameters p, xmgOrientationMode render, float screenAspect)
    {
        double f = p.CameraVerticalFOV, av = p.GetVideoAspectRatio();
        bool landscape = render is xmgOrientationMode.LandscapeLeft or xmgOrientationMode.LandscapeRight;
        return p.videoPlaneFittingMode == xmgVideoPlaneFittingMode.FitScreenHorizontally
            ? landscape ? xmgTools.ConvertFov(xmgTools.ConvertFov(f, av), 1.0 / screenAspect) : xmgTools.ConvertFov(f, av)
            : landscape ? f : xmgTools.ConvertFov(f, screenAspect);
    }

    public virtual void SwitchCamera()
    {
        int f = videoParams.m_frontal;
        xmgAugmentedFaceBridge.xzimgCamera_delete();
        videoParams.m_frontal = 1 - f;
        m_videoParameters.MirrorVideo = m_videoParameters.UseFrontal = (1 - f) != 0;
        m_capturePlane?.SetMirror(1 - f);
        xmgAugmentedFaceBridge.xzimgCamera_create(ref videoParams);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!m_camera_ready) return;
        Log.Info("==> Focus " + (focused ? "True" : "False"));
        if (!focused)
        {
            xmgAugmentedFaceBridge.xzimgCamera_delete();
            m_has_lost_focus = true;
        }
        else if (m_has_lost_focus)
        {
            xmgAugmentedFaceBridge.xzimgCamera_create(ref videoParams);
            m_has_lost_focus = false;
        }
    }

    protected override void OnDisable()
    {
        xmgAugmentedFaceBridge.xzimgCamera_delete();
        xmgAugmentedFaceBridge.xzimgReleaseRigidTracking();
        m_capturePlane?.ReleaseVideoCapturePlane();
        DisposeObjects();
    }
}

/// <summary>The generic tracking component, with its debug overlay.</summary>
public class xmgAugmentedFace : xmgAugmentedFaceBase
{
    protected override void OnGui()
    {
        if (!m_videoParameters.ScreenDebug) return;
        var lines = new List<string>
        {
            "Tracking Status: " + m_detectedStatus,
            $"Screen Orientation = {Screen.orientation}({(int)Screen.orientation})",
            $"Device Orientation = {xmgTools.deviceOrientation}({(int)xmgTools.deviceOrientation})",
            m_videoParameters.useNativeCapture ? "Native Capture ON" : "Native Capture OFF",
        };
        if (m_videoParameters.useNativeCapture)
            lines.Add($"Native resolution: {xmgAugmentedFaceBridge.xzimgCamera_getCaptureWidth()} x {xmgAugmentedFaceBridge.xzimgCamera_getCaptureHeight()}");
        float y = Screen.height - 24;
        foreach (var l in lines)
        {
            Draw2D.Text(Font.Default, l, new Vector2(10, y), 18, Color.white);
            y -= 24;
        }
    }
}
