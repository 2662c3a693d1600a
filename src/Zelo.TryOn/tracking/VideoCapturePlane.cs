using System.Numerics;
using System.Runtime.InteropServices;
using Zelo.Engine;
using Zelo.FaceTracking;

/// <summary>
/// The camera image behind the scene: owns the pinned pixel buffer the tracking library fills,
/// uploads it every frame and tells "Custom/VideoShader" how to turn, scale and mirror it.
/// </summary>
public class VideoCapturePlane : Behaviour
{
    public int m_captureWidth = 640;
    public int m_captureHeight = 480;
    public byte[]? m_data;
    public GCHandle m_PixelsHandle;
    public Texture2D? l_texture;
    private Material? _material;

    /// <summary>The pinned buffer's address, valid from creation until release.</summary>
    public IntPtr pixelsAddress => m_PixelsHandle.IsAllocated ? m_PixelsHandle.AddrOfPinnedObject() : IntPtr.Zero;

    public void CreateVideoCapturePlane(float screenScaleFactor, xmgVideoCaptureParameters videoParameters)
    {
        (m_captureWidth, m_captureHeight) = videoParameters.videoCaptureMode switch
        {
            0 => (320, 240),
            2 => (1280, 720),
            3 => (1920, 1080),
            _ => (640, 480),
        };
        OnPlaneSized();

        var mesh = new Mesh
        {
            name = "VideoPlane",
            vertices = new[] { new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0), new Vector3(-1, -1, 0) },
            uv = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) },
        };
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var filter = GetComponent<MeshFilter>() ?? sceneObject.AddComponent<MeshFilter>();
        filter.sharedMesh = mesh;

        transform.localRotation = Quaternion.Identity;
        transform.localScale = Vector3.One;
        transform.localPosition = new Vector3(0, 0, 1);

        var renderer = GetComponent<MeshRenderer>() ?? sceneObject.AddComponent<MeshRenderer>();
        _material = new Material("Custom/VideoShader") { name = "VideoCapture" };
        renderer.sharedMaterial = _material;

        ReleaseVideoCapturePlane();
        m_data = new byte[m_captureWidth * m_captureHeight * 4];
        m_PixelsHandle = GCHandle.Alloc(m_data, GCHandleType.Pinned);

        l_texture?.Destroy();
        l_texture = new Texture2D(m_captureWidth, m_captureHeight, TextureFormat.RGBA32) { name = "VideoCapture" };
        _material.mainTexture = l_texture;

        _material.SetInt("_Rotation", (int)xmgTools.GetVideoOrientation(true, videoParameters.UseFrontal));
        Refit(screenScaleFactor, videoParameters);
        _material.SetInt("_Mirror", videoParameters.MirrorVideo ? 1 : 0);
        _material.SetInt("_VerticalMirror", videoParameters.m_isVideoVerticallyFlipped ? 1 : 0);
    }

    /// <summary>Sets the fitting factors for the screen as it is now (a desktop window may be resized).</summary>
    public void Refit(float screenScaleFactor, xmgVideoCaptureParameters videoParameters)
    {
        var m = material;
        if (m is null) return;
        m.SetFloat("_ScaleX", GetScaleX(videoParameters) * screenScaleFactor);
        m.SetFloat("_ScaleY", GetScaleY(videoParameters) * screenScaleFactor);
    }

    /// <summary>
    /// The fitting that fills the screen, as a phone's camera view does: across the width when the
    /// screen is at least as wide (for its sides) as the video, else across the height; the rest of
    /// the picture goes past the edges.
    /// </summary>
    public static xmgVideoPlaneFittingMode FillingMode(xmgVideoCaptureParameters p) => FillingMode(p, Screen.width, Screen.height, Screen.orientation);

    internal static xmgVideoPlaneFittingMode FillingMode(xmgVideoCaptureParameters p, int screenW, int screenH, ScreenOrientation orientation)
    {
        var (cw, ch) = CaptureModes.CaptureSize(p.videoCaptureMode);
        float w = screenW, h = screenH;
        if (orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown) (w, h) = (h, w);
        return w / h >= cw / (float)ch - 0.001f ? xmgVideoPlaneFittingMode.FitScreenHorizontally : xmgVideoPlaneFittingMode.FitScreenVertically;
    }

    /// <summary>Called once the capture size is known (the generic twin logs it).</summary>
    protected virtual void OnPlaneSized() { }

    public static float GetScaleX(xmgVideoCaptureParameters p) => ScaleFactors(p, Screen.width, Screen.height, Screen.orientation).x;
    public static float GetScaleY(xmgVideoCaptureParameters p) => ScaleFactors(p, Screen.width, Screen.height, Screen.orientation).y;

    internal static (float x, float y) ScaleFactors(xmgVideoCaptureParameters p, int screenW, int screenH, ScreenOrientation orientation)
    {
        var (cw, ch) = CaptureModes.CaptureSize(p.videoCaptureMode);
        float av = cw / (float)ch;
        float w = screenW, h = screenH;
        if (orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown) (w, h) = (h, w);
        float aS = w / h;
        if (MathF.Abs(av - aS) <= 0.001f) return (1f, 1f);
        float sx = p.videoPlaneFittingMode == xmgVideoPlaneFittingMode.FitScreenVertically ? av / aS : 1f;
        float sy = p.videoPlaneFittingMode == xmgVideoPlaneFittingMode.FitScreenHorizontally ? aS / av : 1f;
        return (sx, sy);
    }

    /// <summary>Shows whatever the buffer holds now.</summary>
    public void ApplyTexture()
    {
        if (l_texture is null || m_data is null) return;
        l_texture.LoadRawTextureData(m_data);
        l_texture.Apply();
    }

    public void SetMirror(int mirror) => material?.SetInt("_Mirror", mirror);
    public void SetVerticalMirror(int v_mirror) => material?.SetInt("_VerticalMirror", v_mirror);

    public void ActivateVideo(bool activate)
    {
        foreach (var r in sceneObject.GetComponentsInChildren<Renderer>(true)) r.enabled = activate;
    }

    public void SetVideoPlaneData(byte[]? frame)
    {
        if (frame is null || l_texture is null) return;
        l_texture.LoadRawTextureData(frame);
        l_texture.Apply();
    }

    public void ReleaseVideoCapturePlane()
    {
        if (m_PixelsHandle.IsAllocated) m_PixelsHandle.Free();
    }

    internal Material? material => _material ?? GetComponent<MeshRenderer>()?.sharedMaterial;

    protected override void OnDestroy()
    {
        ReleaseVideoCapturePlane();
        l_texture?.Destroy();
    }
}

/// <summary>The generic tracking component's video background: the same plane, logging its capture size.</summary>
public class xmgVideoCapturePlane : VideoCapturePlane
{
    protected override void OnPlaneSized() => Log.Info($"CreateVideoCapturePlane - Capture {m_captureWidth} {m_captureHeight}");
}
