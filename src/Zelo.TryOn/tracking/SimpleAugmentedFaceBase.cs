using System.Collections;
using Zelo.Engine;
using zelo.ui;

public enum GlassesType
{
    Eyeglasses = 0,
    Sunglasses = 1,
}

/// <summary>
/// The try-on tracking component: the tracking lifecycle plus the try-on content (face object,
/// face mask, glass holder), the clear-face switch, a camera switch spread over frames and the
/// mirror toggles.
/// </summary>
public class SimpleAugmentedFaceBase : xmgAugmentedFaceBase
{
    public SceneObject? faceMask;
    public SceneObject? faceObject;
    public SceneObject? glassHolder;

    public static Action<System.Numerics.Vector3>? onPositionUpdated;
    /// <summary>Every frame: true while no face is tracked.</summary>
    public static Action<bool>? OnFaceDetected;

    private Action? _clearFace, _unClearFace;

    protected override void Awake()
    {
        m_camera_ready = false;
        // The try-on is the whole app's view: from here on log lines are kept but not shown.
        Log.enabled = false;
    }

    protected override void Start()
    {
        _clearFace = ClearFace;
        _unClearFace = UnClearFace;
        CameraClickCanvas.clearFace += _clearFace;
        PageHandler.ClearFace += _clearFace;
        CameraClickCanvas.unClear += _unClearFace;
        StartTracking();
    }

    // Across the width, which fills a phone's screen in portrait; a desktop window of any shape is
    // filled the same way, across whichever side leaves no bars.
    protected override void OnSettingsChecked() => m_videoParameters.videoPlaneFittingMode = VideoCapturePlane.FillingMode(m_videoParameters);

    protected override void OnScreenResized() => OnSettingsChecked();

    protected override VideoCapturePlane CreatePlaneComponent() =>
        GetComponent<VideoCapturePlane>() ?? sceneObject.AddComponent<VideoCapturePlane>();

    public void ClearFace()
    {
        if (glassHolder) glassHolder!.SetActive(false);
    }

    public void UnClearFace()
    {
        if (glassHolder) glassHolder!.SetActive(true);
    }

    public override void ShowObject(bool state)
    {
        RaiseHasDetectedFace(state);
        CreateObjects();
        if (faceObject) faceObject!.SetActive(state);
        if (faceMask) faceMask!.SetActive(state);
        OnFaceDetected?.Invoke(!state);
    }

    protected virtual void RaiseHasDetectedFace(bool state) { }

    public override void CreateObjects()
    {
        if (m_facePivot) return;
        m_facePivot = new SceneObject("Face Pivot");
        if (faceObject is not null)
        {
            m_facePivot.transform.SetParent(faceObject.transform.parent, false);
            faceObject.transform.SetParent(m_facePivot.transform, true);
        }
        if (faceMask is not null) faceMask.transform.SetParent(m_facePivot.transform, true);
        m_faceObject = faceObject;
        m_faceMask = faceMask;
    }

    public override void UpdateObjectPosition()
    {
        base.UpdateObjectPosition();
        if (m_facePivot) onPositionUpdated?.Invoke(m_facePivot!.transform.localPosition);
    }

    public override void SwitchCamera() => StartCoroutine(SwitchCameraTask());

    public void onVtoToogle() => SwitchCamera();

    private IEnumerator SwitchCameraTask()
    {
        yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();
        int f = videoParams.m_frontal;
        xmgAugmentedFaceBridge.xzimgCamera_delete();
        videoParams.m_frontal = 1 - f;
        m_videoParameters.MirrorVideo = m_videoParameters.UseFrontal = (1 - f) != 0;
        xmgAugmentedFaceBridge.xzimgCamera_create(ref videoParams);
        m_capturePlane?.SetMirror(1 - f);
        xmgAugmentedFaceBridge.xzimgCamera_create(ref videoParams);
        yield return new WaitForEndOfFrame();
        yield return null;
    }

    protected override void OnDestroy()
    {
        CameraClickCanvas.clearFace -= _clearFace;
        PageHandler.ClearFace -= _clearFace;
        CameraClickCanvas.unClear -= _unClearFace;
    }
}

/// <summary>The try-on component of the scene.</summary>
public class SimpleAugmentedFace : SimpleAugmentedFaceBase
{
    public Material? videoCaptureMat;
    public bool toggleMirror;
    public bool toggleVerticalMirror;

    public static Action? OnXzimgInitializeComplete;
    /// <summary>Every frame: true while a face is tracked.</summary>
    public static Action<bool>? HasDetectedFace;

    protected override void Start()
    {
        base.Start();
        OnXzimgInitializeComplete?.Invoke();
    }

    protected override void RaiseHasDetectedFace(bool state) => HasDetectedFace?.Invoke(state);

    public void ToggleMirror()
    {
        toggleMirror = !toggleMirror;
        VideoMaterial()?.SetInt("_Mirror", toggleMirror ? 1 : 0);
    }

    public void ToggleVerticalMirror()
    {
        toggleVerticalMirror = !toggleVerticalMirror;
        VideoMaterial()?.SetInt("_VerticalMirror", toggleVerticalMirror ? 1 : 0);
    }

    private Material? VideoMaterial() => videoCaptureMat ??= GetComponent<MeshRenderer>()?.sharedMaterial;
}
