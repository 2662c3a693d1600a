using System.Numerics;
using Zelo.Engine;
using Zelo.FaceTracking;

/// <summary>
/// The try-on scene's content, built in code as a scene file would list it: the scene camera and
/// light, the tracking object (try-on component, frame manager, video background) and the face
/// content that follows the head — the glass holder at the nose bridge, ear and centre markers,
/// and a depth-only head that hides the temples where the head is in front of them.
/// The face content's frame is the tracker's: millimetres, x to the image's right, y up, z into
/// the head; a canonical face point c (centimetres) sits at (10·c.x, 10·c.y, −10·c.z).
/// </summary>
public sealed class TryOnScene
{
    public required SceneObject root;
    public required Camera camera;
    public required SimpleAugmentedFace face;
    public required SimpleAugmentedFaceManager manager;
    public required SceneObject faceObject, faceMask, glassHolder;

    // Frames are authored in metres and hang at 460 × 0.95 on the holder: the holder's parent turns
    // that into millimetres, so the glasses-type scales keep their meaning.
    public const float HolderParentScale = 1000f / (460f * 0.95f);

    // How far outside the cheek edges the temples meet the ears (mm): the face surface reaches out to
    // the cheek edges, and a temple bent to a point inside them would run through it and be hidden.
    const float EarOut = 4;

    /// <summary>The layer of the camera picture, which the low-light check's camera sees alone.</summary>
    public const int VideoLayer = 8;
    public const int BrightnessViewWidth = 160, BrightnessViewHeight = 90;

    /// <summary>Canonical-face landmarks the content is placed by.</summary>
    public const int NoseBridge = 168, LeftCheekEdge = 454, RightCheekEdge = 234;

    public static TryOnScene Build(Transform? parent = null, Action<xmgVideoCaptureParameters>? settings = null)
    {
        var root = new SceneObject("TryOnScene");
        if (parent is not null) root.transform.SetParent(parent, false);

        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.SetParent(root.transform, false);
        var camera = camObj.AddComponent<Camera>();
        camera.nearClipPlane = 10f;     // millimetres: the face sits 300–800 mm away
        camera.farClipPlane = 5000f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;

        // A small off-screen view of the same picture, read back now and then for the low-light check.
        var brightnessObj = new SceneObject("Brightness Camera");
        brightnessObj.transform.SetParent(root.transform, false);
        var brightnessCam = brightnessObj.AddComponent<Camera>();
        brightnessCam.depth = camera.depth - 1;
        brightnessCam.nearClipPlane = camera.nearClipPlane;
        brightnessCam.farClipPlane = camera.farClipPlane;
        brightnessCam.clearFlags = CameraClearFlags.SolidColor;
        brightnessCam.backgroundColor = Color.black;
        brightnessCam.targetTexture = new RenderTexture(BrightnessViewWidth, BrightnessViewHeight, 16) { name = "BrightnessView" };
        // The picture alone: the frame on the face is not the room's light.
        brightnessCam.cullingMask = 1 << VideoLayer;
        brightnessObj.AddComponent<CameraBrightnessChecker>();

        var light = new SceneObject("Key Light");
        light.transform.SetParent(root.transform, false);
        light.transform.localRotation = Quat.Euler(35, -25, 0);
        light.AddComponent<Light>().intensity = 1.1f;

        var geometry = LoadCanonicalFace();
        Vector3 C(int i) => geometry is null ? Fallback(i) : ToContent(geometry.Vertices[i]);

        var faceObject = new SceneObject("faceObject");
        faceObject.transform.SetParent(root.transform, false);
        var holderParent = new SceneObject("glassHolderRoot");
        holderParent.transform.SetParent(faceObject.transform, false);
        // The frame's origin is its lens centre line at the bridge: just below and in front of the nose bridge point.
        holderParent.transform.localPosition = C(NoseBridge) + new Vector3(0, -10.5f, -3);
        holderParent.transform.localScale = new Vector3(HolderParentScale);
        var holder = new SceneObject("glassHolder");
        holder.transform.SetParent(holderParent.transform, false);
        holder.transform.localScale = new Vector3(460);

        // Temples rest on the ear roots: level with the eyes, just outside and behind the cheek edges.
        var lEdge = C(LeftCheekEdge); var rEdge = C(RightCheekEdge);
        var leftEar = Marker("leftEar", faceObject, new Vector3(lEdge.X + EarOut, 22, lEdge.Z + 18));
        var rightEar = Marker("rightEar", faceObject, new Vector3(rEdge.X - EarOut, 22, rEdge.Z + 18));
        var centerBack = Marker("centerBackPoint", faceObject, (leftEar.localPosition + rightEar.localPosition) / 2);
        var centerFront = Marker("centerFrontPoint", faceObject, holderParent.transform.localPosition);

        var faceMask = new SceneObject("faceMask");
        faceMask.transform.SetParent(root.transform, false);
        faceMask.AddComponent<MeshFilter>().sharedMesh = FaceMaskMesh.Build(geometry, leftEar.localPosition, rightEar.localPosition);
        faceMask.AddComponent<MeshRenderer>().sharedMaterial = new Material("Zelo/DepthMask") { name = "FaceMask" };

        var tracking = new SceneObject("Tracking") { layer = VideoLayer };
        tracking.transform.SetParent(root.transform, false);
        tracking.SetActive(false);
        var face = tracking.AddComponent<SimpleAugmentedFace>();
        // A desktop webcam faces the shopper: the view is a mirror, as shoppers expect.
        face.m_videoParameters.UseFrontal = true;
        face.m_videoParameters.MirrorVideo = true;
        face.m_videoParameters.videoCaptureMode = 2;
        settings?.Invoke(face.m_videoParameters);
        face.faceObject = faceObject;
        face.faceMask = faceMask;
        face.glassHolder = holder;
        var manager = tracking.AddComponent<SimpleAugmentedFaceManager>();
        manager.leftEar = leftEar;
        manager.rightEar = rightEar;
        manager.centerBackPoint = centerBack;
        manager.centerFrontPoint = centerFront;
        manager.simpleAugmentedFace = face;
        faceObject.SetActive(false);
        faceMask.SetActive(false);
        tracking.SetActive(true);

        return new TryOnScene { root = root, camera = camera, face = face, manager = manager, faceObject = faceObject, faceMask = faceMask, glassHolder = holder };
    }

    private static Transform Marker(string name, SceneObject parent, Vector3 local)
    {
        var m = new SceneObject(name);
        m.transform.SetParent(parent.transform, false);
        m.transform.localPosition = local;
        return m.transform;
    }

    public static Vector3 ToContent(Vector3 canonicalCm) => new(10 * canonicalCm.X, 10 * canonicalCm.Y, -10 * canonicalCm.Z);

    internal static CanonicalFaceGeometry? LoadCanonicalFace()
    {
        try { return CanonicalFaceGeometry.Load(FaceModelFiles.Locate().GeometryPath); }
        catch (Exception e) when (e is FaceModelException or IOException or InvalidDataException)
        {
            Log.Error("try-on: the canonical face is not available (" + e.Message + "); using an average head");
            return null;
        }
    }

    // Average positions of the landmarks used, for when the model files are missing.
    private static Vector3 Fallback(int i) => ToContent(i switch
    {
        NoseBridge => new Vector3(0, 3.27f, 5.24f),
        LeftCheekEdge => new Vector3(7.66f, 0.67f, -2.44f),
        RightCheekEdge => new Vector3(-7.66f, 0.67f, -2.44f),
        _ => Vector3.Zero,
    });
}

/// <summary>
/// A depth-only head: the canonical face surface in front, an ellipsoid shell behind it, and an ear
/// behind each ear marker, so the earpiece that drops behind the ear is hidden by it as on a real
/// head, while the temple in front of the ear stays in view.
/// </summary>
public static class FaceMaskMesh
{
    // The ear and the head just behind it (mm), from the temple's resting point: an ear's height,
    // standing a little out from the head, and reaching back past the earpiece's tip, which a real
    // temple tucks behind the ear while ours, being rigid, runs on straight.
    static readonly Vector3 EarFromMarker = new(4, -22, 28), EarRadii = new(8, 29, 30);

    public static Mesh Build(CanonicalFaceGeometry? face, Vector3? leftEar, Vector3? rightEar)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        if (face is not null)
        {
            foreach (var v in face.Vertices) verts.Add(TryOnScene.ToContent(v));
            // Mirroring z flips the winding: keep the faces pointing at the camera.
            for (int i = 0; i + 2 < face.Triangles.Length; i += 3)
            {
                tris.Add(face.Triangles[i]); tris.Add(face.Triangles[i + 2]); tris.Add(face.Triangles[i + 1]);
            }
        }
        // The back of the head, from the cheek edges backwards.
        var centre = new Vector3(0, 20, 35);
        // Narrower than the ear markers are apart, so a temple on its way to the ear stays outside.
        var radii = new Vector3(70, 118, 100);
        // The face surface covers the front. The shell shows the camera its inside (its far wall hides
        // what is behind the head); the ears their outside, so what lies within them is hidden too.
        Ellipsoid(verts, tris, centre, radii, 18, 32, outside: false, keep: mid => mid.Z >= 20);
        if (leftEar is { } l) Ellipsoid(verts, tris, l + EarFromMarker, EarRadii, 10, 16, outside: true, keep: _ => true);
        if (rightEar is { } r) Ellipsoid(verts, tris, r + EarFromMarker * new Vector3(-1, 1, 1), EarRadii, 10, 16, outside: true, keep: _ => true);
        var mesh = new Mesh { name = "FaceMask", vertices = verts.ToArray() };
        mesh.triangles = tris.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static void Ellipsoid(List<Vector3> verts, List<int> tris, Vector3 centre, Vector3 radii, int rings, int segments, bool outside, Func<Vector3, bool> keep)
    {
        int first = verts.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(centre + n * radii);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = first + r * (segments + 1) + s, b = a + segments + 1;
                if (!keep((verts[a] + verts[b + 1]) / 2)) continue;
                if (outside) tris.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
                else tris.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
            }
    }
}
