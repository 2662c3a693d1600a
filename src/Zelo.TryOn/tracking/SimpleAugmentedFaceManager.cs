using System.Collections;
using System.Numerics;
using Zelo.Engine;

/// <summary>
/// Hangs each frame the model pipeline announces on the glass holder, sizes it, bends its
/// temples towards the ears and announces the shown frame by name.
/// </summary>
public class SimpleAugmentedFaceManager : Behaviour
{
    public Transform? leftEar;
    public Transform? rightEar;
    public Transform? centerBackPoint;
    public Transform? centerFrontPoint;
    public float glassHolderEyeglassesScale = 460;
    public float glassHolderSunglassesScale = 475;
    public Transform? lastGlbTransform;
    public Vector3 leftEuler;
    public Vector3 rightEuler;
    public Vector3 direction;
    public Quaternion rotation;
    public SimpleAugmentedFace? simpleAugmentedFace;

    public static SimpleAugmentedFaceManager? Instance;
    /// <summary>The name (SKU) of the frame just placed.</summary>
    public static Action<string>? OnGltfLoadedComplete;

    /// <summary>Where a frame that is no longer shown waits, outside any parent.</summary>
    public static readonly Vector3 ParkingPosition = new(1000, 1000, 1000);

    private Action<GlbGlassesWithTemples>? _onLoaded;

    protected override void Awake()
    {
        Instance = this;
        simpleAugmentedFace ??= GetComponent<SimpleAugmentedFace>();
        _onLoaded = OnGltfObjectLoaded;
        GlbLoader.OnGltfObjectLoadedComplete += _onLoaded;
        GlbCacher.OnGlbAvailable += _onLoaded;
    }

    protected override void OnDestroy()
    {
        GlbLoader.OnGltfObjectLoadedComplete -= _onLoaded;
        GlbCacher.OnGlbAvailable -= _onLoaded;
        if (Instance == this) Instance = null;
    }

    public SimpleAugmentedFace? GetSimpleAugmentedFace() => simpleAugmentedFace;

    public void ToggleMirror() => simpleAugmentedFace?.ToggleMirror();
    public void ToggleVerticalMirror() => simpleAugmentedFace?.ToggleVerticalMirror();

    public void ChangeGlassType(GlassesType type)
    {
        var holder = simpleAugmentedFace?.glassHolder;
        if (holder is null) return;
        float s = type switch
        {
            GlassesType.Eyeglasses => glassHolderEyeglassesScale,
            GlassesType.Sunglasses => glassHolderSunglassesScale,
            _ => float.NaN,
        };
        if (!float.IsNaN(s)) holder.transform.localScale = new Vector3(s);
    }

    /// <summary>Takes the frame on the face off (it stays loaded, out of view), so that no frame is shown for one that failed to load.</summary>
    public void ParkCurrent()
    {
        if (lastGlbTransform is { destroyed: false } last)
        {
            last.SetParent(null, true);
            last.position = ParkingPosition;
        }
        lastGlbTransform = null;
    }

    public void OnGltfObjectLoaded(GlbGlassesWithTemples glb)
    {
        try { Place(glb); }
        catch (Exception e) { Log.Info("new +++===================1 " + e.Message); }
    }

    private void Place(GlbGlassesWithTemples? glb)
    {
        if (glb is null || glb.destroyed) return;
        var g = glb.transform;
        var tl = glb.templeLeft;
        var tr = glb.templeRight;
        if (!tl || !tr) return;
        var holder = simpleAugmentedFace?.glassHolder?.transform;
        if (holder is null) throw new InvalidOperationException("no glass holder");

        if (lastGlbTransform is { destroyed: false } last && last != g)
        {
            last.SetParent(null, true);
            last.position = ParkingPosition;
        }
        lastGlbTransform = g;

        g.SetParent(holder, true);
        g.localPosition = Vector3.Zero;
        g.localRotation = Quaternion.Identity;
        g.localScale = new Vector3(0.95f);

        tl!.localRotation = Quaternion.Identity;
        tr!.localRotation = Quaternion.Identity;

        if (centerBackPoint is not null && leftEar is not null && rightEar is not null)
            centerBackPoint.localPosition = (leftEar.localPosition + rightEar.localPosition) / 2;
        if (centerFrontPoint is not null)
        {
            centerFrontPoint.SetParent(g, true);
            centerFrontPoint.localRotation = Quaternion.Identity;
            centerFrontPoint.localPosition = (tl.localPosition + tr.localPosition) / 2;
        }

        g.localRotation = Quat.Euler(180, 0, 180);

        leftEuler = tl.localEulerAngles;
        rightEuler = tr.localEulerAngles;
        if (leftEar is not null) BendTemple(tl, leftEar, leftEuler);
        if (rightEar is not null) BendTemple(tr, rightEar, rightEuler);

        glb.isViewed = true;
        centerFrontPoint?.SetParent(transform, true);
        OnGltfLoadedComplete?.Invoke(g.sceneObject.name);
    }

    // Turns the temple about its parent's Y axis only, so it points at the ear seen from above.
    private void BendTemple(Transform temple, Transform ear, Vector3 euler)
    {
        direction = ear.position - temple.position;
        rotation = Quat.LookRotation(direction, temple.up);
        temple.rotation = rotation * Quat.Euler(euler);
        temple.localEulerAngles = new Vector3(0, temple.localEulerAngles.Y, 0);
        temple.localRotation *= Quat.AngleAxis(180, Vector3.UnitY);
    }
}

/// <summary>Loads one frame from the built-in resources and shows it.</summary>
public class TestScript : Behaviour
{
    public string skuid = "";

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        yield return new WaitForEndOfFrame();
        GlbLoader.LoadOfflineGlbFromResourcesFolder(skuid, "");
        yield return new WaitForEndOfFrame();
        GlbCacher.OnProductClicked(skuid);
    }
}
