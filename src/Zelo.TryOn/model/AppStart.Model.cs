using System.Collections;
using System.Text;
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using zelo.Northway;
using zelo.ui;

/// <summary>The pipeline's part of the bootstrap: SKU → descriptor → component downloads → assembly.</summary>
public partial class AppStart
{
    public const int maxComponents = 3;
    public const string singleModelPath = "ew-assets-northway/";

    public static Action<PreassembledSku>? OnAssembledSkuLoaded;

    public PreassembledSku? preassembledSku;
    public int currentComponents;

    partial void OnPipelineStart()
    {
        GlbLoader.OnGltfLoadedComplete += OnGltfLoadedComplete;
        GlbLoader.OnGlbLoadFailed += OnGlbLoadFailed;
        VTOPage.loadGLBData += loadGLBData;
        CameraClickCanvas.loadGLBData += loadGLBData;
    }

    partial void OnPipelineDestroy()
    {
        GlbLoader.OnGltfLoadedComplete -= OnGltfLoadedComplete;
        GlbLoader.OnGlbLoadFailed -= OnGlbLoadFailed;
        VTOPage.loadGLBData -= loadGLBData;
        CameraClickCanvas.loadGLBData -= loadGLBData;
    }

    /// <summary>The descriptor query text, UTF-8 then standard Base64 (padded, not URL-escaped).</summary>
    public static string DescriptorQuery(string organizationId, string skuId) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes("organizationId=" + organizationId + "&skuId=" + skuId));

    public void loadGLBData(string skuId)
    {
        skuId ??= "";
        if (!isActiveAndEnabled)
        {
            Log.Error("loadGLBData: the bootstrap is not active");
            GiveUp(skuId);
            return;
        }
        ModelPipeline.Mark("query", skuId);
        var url = ModelSettings.descriptorUrl + DescriptorQuery(ModelSettings.organizationId, skuId);
        APICallsHandler.GetProductBySKU_ID(this, url, ModelSettings.assetApiKey,
            text => OnDescriptor(skuId, text), _ => GiveUp(skuId), AppData.isPrintLogs);
    }

    internal void OnDescriptor(string skuId, string text)
    {
        ModelPipeline.Mark("descriptor", skuId);
        GetProductBySkuidResponseList descriptor;
        try
        {
            descriptor = JsonRecords.FromJson<GetProductBySkuidResponseList>(text)
                ?? throw new FormatException("empty descriptor");
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
        {
            // Nothing can be shown for this SKU; the spinner must not stay up.
            Log.Error("descriptor of " + skuId + " is not valid JSON: " + e.Message);
            GiveUp(skuId);
            return;
        }

        ModelPipeline.Mark("parsed", skuId);
        if (descriptor.errorCode == 906 || string.IsNullOrEmpty(descriptor.componentDetails?.skuId))
        {
            GlbLoader.LoadOnlineGlbByUrlAndShow(ModelSettings.singleModelBaseUrl + singleModelPath + skuId + ".glb", skuId, "");
            return;
        }

        var frame = new SceneObject(skuId);
        preassembledSku = frame.AddComponent<PreassembledSku>();
        preassembledSku.OnAssemblyDone += OnAssemblyDone;
        preassembledSku.skuData = descriptor;

        currentComponents = maxComponents;
        var tasks = new List<Coroutine>();
        foreach (var c in descriptor.componentDetails!.components ?? new List<zelo.Northway.Component>())
        {
            var task = GlbLoader.DownloadAndSaveGlbInPersistentPath(this, c, OnComponentGlbLoaded, OnGlbDownloadError);
            if (task is not null) tasks.Add(task);
        }
        ModelPipeline.Mark("requested", skuId);
        StartCoroutine(FinishWhenDownloadsEnd(preassembledSku, tasks));
    }

    /// <summary>
    /// When every download of a frame has ended and the frame still waits for arrivals (fewer
    /// than three components, failed or refused downloads), assemble what arrived; when nothing
    /// arrived, drop the frame and lower the busy flag, so the spinner never stays up for good.
    /// </summary>
    private IEnumerator FinishWhenDownloadsEnd(PreassembledSku frame, List<Coroutine> tasks)
    {
        yield return new WaitUntil(() => tasks.TrueForAll(t => t.isDone));
        if (!frame) yield break;
        if (!ReferenceEquals(preassembledSku, frame))
        {
            // Superseded: its arrivals went to the newer frame, so its root holds nothing.
            if (frame.transform.childCount == 0) SceneObject.Destroy(frame.sceneObject);
            yield break;
        }
        if (currentComponents <= 0) yield break;
        currentComponents = 0;
        Assemble(frame);
    }

    // What arrived is shown, and the shopper is told when that is not the whole frame; with nothing, nothing is.
    private void Assemble(PreassembledSku frame)
    {
        int expected = frame.skuData?.componentDetails?.components?.Count ?? maxComponents;
        if (frame.componentGlbs.Count > 0)
        {
            if (frame.componentGlbs.Count < expected)
            {
                Log.Error("SKU " + frame.name + ": " + frame.componentGlbs.Count + " of " + expected + " components arrived; showing what arrived");
                if (TellShopper(frame.name)) Toast.Show(PartOfFrameText);
            }
            frame.AssembleSku();
        }
        else
        {
            Log.Error("SKU " + frame.name + ": no component could be loaded");
            preassembledSku = null;
            SceneObject.Destroy(frame.sceneObject);
            GiveUp(frame.name);
        }
    }

    public void OnComponentGlbLoaded(ComponentGlb? glb)
    {
        if (preassembledSku is null) return;
        if (glb)
        {
            glb!.transform.SetParent(preassembledSku.transform, false);
            preassembledSku.componentGlbs.Add(glb);
        }
        currentComponents--;
        if (currentComponents <= 0) Assemble(preassembledSku);
    }

    public void OnAssemblyDone()
    {
        ModelPipeline.Mark("assembled", preassembledSku ? preassembledSku!.name : "");
        if (preassembledSku) OnAssembledSkuLoaded?.Invoke(preassembledSku!);
    }

    public void OnGlbDownloadError(string error) { }

    private void OnGlbLoadFailed(string skuId) => FrameUnavailable(skuId);

    // Nothing will be shown for this SKU: the spinner comes down and whoever waits for the frame hears so.
    private static void GiveUp(string skuId)
    {
        AppData._IsLoader = false;
        GlbLoader.OnGlbLoadFailed?.Invoke(skuId);
    }

    public const string FrameUnavailableText = "This frame can't be shown right now. Try another one, or try again later.";
    public const string PartOfFrameText = "Part of this frame couldn't be loaded. Try it again later.";

    // The shopper who picked the frame waits for it to appear: when it cannot, they are told, unless they have
    // moved on to another, or the photo page, which says so itself, is taking the pictures.
    private void FrameUnavailable(string skuId)
    {
        AppData._IsLoader = false;
        if (TellShopper(skuId)) Toast.Show(FrameUnavailableText);
    }

    private bool TellShopper(string skuId) =>
        skuId == AppData.SKU && !(_appService?.uiMan is { } stack && stack.dialogStack.Count > 0 && stack.dialogStack.Peek() is CameraClickCanvas);
}
