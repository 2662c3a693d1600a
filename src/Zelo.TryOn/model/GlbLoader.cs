using System.Collections;
using System.Numerics;
using System.Security.Cryptography;
using Zelo.Engine;
using Zelo.Gltf;
using zelo.Northway;
using DescriptorComponent = zelo.Northway.Component;

/// <summary>
/// The model loader: downloads .glb files into the data folder (optionally encrypted), loads
/// them, wraps each frame in a <see cref="GlbGlassesWithTemples"/>, registers it in the cache
/// and announces it. Also downloads the components and textures of assembled frames.
/// </summary>
public class GlbLoader : Behaviour
{
    public const string AssembledGlb = "AssembledGlb";
    public const string NotLoadedError = "Glb not loaded, file not exists on server, resources or PDP path, please check";
    public const string NotOnPdpError = "Glb not loaded, file not exists on PDP path, please check";
    public const string OfflineNotLoadedError = "offline Glb not loaded, check the path or file exists in the Resources Folder";
    /// <summary>Built-in frames are looked up here when no resource folder is named.</summary>
    public const string DefaultResourceFolder = "frames";
    private const int MinComponentBytes = 2000;
    private const int MinTextureWidth = 21;

    public static Action<string>? OnDownloadComplete;
    public static Action<string>? OnGltfLoadedComplete;
    public static Action<GlbGlassesWithTemples>? OnGltfObjectLoadedComplete;
    /// <summary>A frame could not be fetched, assembled or loaded: nothing will be announced for this SKU.</summary>
    public static Action<string>? OnGlbLoadFailed;

    public static GlbLoader? instance;
    public static Dictionary<string, int> skuByteSize = new();

    public string offlineDataPath = "";
    public SimpleAES? simpleAES;
    /// <summary>The model-file key and IV (Base64 or hex); the deployment settings when left empty. The cipher is made on first use.</summary>
    public string modelFileKey = "";
    public string modelFileIV = "";
    public string currentSkuType = "";
    public PreassembledSku? currentPreassembledSku;
    public string currentSkuId = "";

    protected override void Awake()
    {
        if (!instance) instance = this;
        if (string.IsNullOrEmpty(offlineDataPath)) offlineDataPath = Path.Combine(Application.persistentDataPath, "Glbs");
        AppStart.OnAssembledSkuLoaded += OnAssembledSkuLoaded;
    }

    protected override void OnDestroy()
    {
        AppStart.OnAssembledSkuLoaded -= OnAssembledSkuLoaded;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private SimpleAES? Cipher => simpleAES ??= string.IsNullOrEmpty(modelFileKey)
        ? SimpleAES.FromSettings(ModelSettings.modelKey, ModelSettings.modelIV)
        : SimpleAES.FromSettings(modelFileKey, modelFileIV);

    private static GlbLoader? Require(string what)
    {
        if (instance) return instance;
        Log.Error("GlbLoader: no model loader in the scene for " + what);
        return null;
    }

    /// <summary>
    /// Whether a SKU or component name may become a file name: one plain name, no separators,
    /// no "..", no rooted path, no control characters.
    /// </summary>
    public static bool IsPlainFileName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name.IndexOfAny(new[] { '/', '\\' }) < 0
        && !name.Contains("..", StringComparison.Ordinal)
        && !Path.IsPathRooted(name)
        && !name.Any(char.IsControl)
        && name.Trim().Length > 0;

    private static void Fail(string sku, string message)
    {
        Log.Error(message);
        OnGlbLoadFailed?.Invoke(sku);
    }

    // ---- single-file frames --------------------------------------------------------------

    public static void LoadOnlineGlbByUrlAndShow(string url, string skuId, string folder)
    {
        var l = Require(skuId);
        if (l is null) { OnGlbLoadFailed?.Invoke(skuId); return; }
        l.StartCoroutine(l.DownloadAndSaveGlbInPersistentPath(url, skuId, string.IsNullOrEmpty(folder) ? l.offlineDataPath : folder, false, true, true));
    }

    public static void DownloadEncryptAndSaveGlbByUrl(string url, string skuId, string folder)
    {
        var l = Require(skuId);
        if (l is null) return;
        l.StartCoroutine(l.DownloadAndSaveGlbInPersistentPath(url, skuId,
            string.IsNullOrEmpty(folder) ? Path.Combine(Application.persistentDataPath, "Glbs") : folder, true, false, false));
    }

    public IEnumerator DownloadAndSaveGlbInPersistentPath(string url, string skuId, string folder, bool encrypt, bool deleteAfterLoad, bool loadAfterDownload)
    {
        if (!IsPlainFileName(skuId)) { Fail(skuId, $"refusing model download: '{skuId}' is not a plain file name"); yield break; }
        if (encrypt && Cipher is null) { Fail(skuId, "cannot store " + skuId + " encrypted: no model-file key"); yield break; }
        using var request = WebRequest.Get(url);
        request.bodyKind = WebRequest.BodyKind.Model;
        yield return request.SendWebRequest();
        if (request.result != WebRequest.Result.Success)
        {
            Fail(skuId, request.error ?? "download failed");
            yield break;
        }
        var bytes = request.downloadHandler?.data ?? Array.Empty<byte>();
        var path = Path.Combine(folder, skuId + ".glb");
        skuByteSize.TryAdd(skuId, bytes.Length);
        try
        {
            Directory.CreateDirectory(folder);
            if (encrypt)
            {
                WriteAtomically(path, Cipher!.Encrypt(bytes));
                OnDownloadComplete?.Invoke(skuId);
            }
            else WriteAtomically(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            skuByteSize.Remove(skuId);
            Fail(skuId, "cannot write " + path + ": " + e.Message);
            yield break;
        }
        if (loadAfterDownload) yield return LoadGlbOfflineByPath(skuId, path, deleteAfterLoad);
    }

    // A file that exists is complete: a failure mid-write leaves only a temporary name behind.
    // No flush to the disk: these are caches, fetched again when lost. Each write has its own
    // temporary name, so two writes of one file (a superseded frame's and the next) cannot mix.
    private static void WriteAtomically(string path, byte[] bytes)
    {
        var tmp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        try
        {
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    public static void LoadOfflineGlbEncrypted(string skuId, string folder)
    {
        var l = Require(skuId);
        if (l is null) return;
        l.StartCoroutine(l.LoadEncrypted(skuId, folder));
    }

    private IEnumerator LoadEncrypted(string skuId, string folder)
    {
        if (!IsPlainFileName(skuId)) { Fail(skuId, $"refusing model load: '{skuId}' is not a plain file name"); yield break; }
        if (string.IsNullOrEmpty(folder)) folder = offlineDataPath;
        var source = Path.Combine(folder, skuId + ".glb");
        var target = Path.Combine(Application.persistentDataPath, skuId + ".glb");
        if (!File.Exists(source)) { Fail(skuId, NotOnPdpError); yield break; }
        if (Cipher is null) { Fail(skuId, "cannot read " + skuId + ": no model-file key"); yield break; }
        if (Path.GetFullPath(source) == Path.GetFullPath(target))
            target = Path.Combine(Application.persistentDataPath, skuId + ".decrypted.glb");
        try
        {
            WriteAtomically(target, Cipher.Decrypt(File.ReadAllBytes(source)));
        }
        catch (CryptographicException)
        {
            // A wrong key or a damaged file: nothing is written, the encrypted file stays.
            Fail(skuId, "Glb not loaded, " + skuId + " cannot be decrypted with the configured model-file key");
            yield break;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(skuId, "cannot decrypt " + source + ": " + e.Message);
            yield break;
        }
        yield return LoadGlbOfflineByPath(skuId, target, true);
    }

    public static void LoadOfflineGlbFromPersistantDataPathBySkuId(string skuId, bool deleteAfterLoad, string folder)
    {
        var l = Require(skuId);
        if (l is null) return;
        if (!IsPlainFileName(skuId)) { Fail(skuId, $"refusing model load: '{skuId}' is not a plain file name"); return; }
        var path = Path.Combine(string.IsNullOrEmpty(folder) ? l.offlineDataPath : folder, skuId + ".glb");
        l.StartCoroutine(l.LoadGlbOfflineByPath(skuId, path, deleteAfterLoad));
    }

    public IEnumerator LoadGlbOfflineByPath(string skuId, string path, bool deleteAfterLoad)
    {
        if (!File.Exists(path)) { Fail(skuId, OfflineNotLoadedError); yield break; }
        yield return new WaitForEndOfFrame();
        SceneObject? loaded = null;
        try
        {
            loaded = GltfLoader.Load(path);
        }
        catch (GltfLoadException e)
        {
            TryDelete(path);
            skuByteSize.Remove(skuId);
            Fail(skuId, "Glb not loaded, " + skuId + " is not a readable model: " + e.Message);
            yield break;
        }
        OnGlbLoaded(loaded, skuId);
        if (deleteAfterLoad)
        {
            yield return new WaitForEndOfFrame();
            TryDelete(path);
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("cannot delete " + path + ": " + e.Message); }
    }

    public static void LoadOfflineGlbFromResourcesFolder(string skuId, string resourceFolder)
    {
        var obj = LoadResource(skuId, resourceFolder);
        if (obj is null) { Fail(skuId, OfflineNotLoadedError); return; }
        OnGlbLoaded(obj, skuId);
    }

    public static void LoadOfflineGlbAsComponent(string componentId, Action<SceneObject?> callback, string resourceFolder)
    {
        var obj = LoadResource(componentId, resourceFolder);
        if (obj is null) Log.Error(OfflineNotLoadedError);
        callback?.Invoke(obj);
    }

    // Every load of a resource file is a fresh tree in the scene: it is the instance itself.
    private static SceneObject? LoadResource(string name, string resourceFolder)
    {
        if (!IsPlainFileName(name)) return null;
        var folder = string.IsNullOrEmpty(resourceFolder) ? DefaultResourceFolder : resourceFolder;
        EnsureResourceLoader();
        return Resources.Load<SceneObject>(folder.TrimEnd('/') + "/" + name);
    }

    private static bool resourceLoaderRegistered;

    private static void EnsureResourceLoader()
    {
        if (resourceLoaderRegistered) return;
        Resources.RegisterFileLoader<SceneObject>(LoadResourceFile);
        resourceLoaderRegistered = true;
    }

    private static SceneObject? LoadResourceFile(string path)
    {
        if (!path.EndsWith(".glb", StringComparison.OrdinalIgnoreCase)) return null;
        try { return GltfLoader.Load(path); }
        catch (GltfLoadException e) { Log.Error("built-in model " + path + " is not readable: " + e.Message); return null; }
    }

    public static void OnGlbLoaded(SceneObject? loadedObject, string skuId)
    {
        if (!loadedObject) { Log.Error(NotLoadedError); OnGlbLoadFailed?.Invoke(skuId); return; }
        var root = new SceneObject(skuId);
        loadedObject!.transform.SetParent(root.transform, false);
        var handle = root.AddComponent<GlbGlassesWithTemples>();
        skuByteSize.Remove(skuId);
        handle.InitSingleGlbSku(skuId, false);
        bool cached = GlbCacher.CheckIfGlbExists(skuId);
        Log.Info((cached ? "True" : "False") + "__________---------------------------");
        Announce(Register(handle, skuId), skuId);
    }

    /// <summary>
    /// Keeps a new frame in the cache, or, when the SKU is cached already, drops the duplicate
    /// and returns the cached frame, so listeners never get a frame that is about to vanish
    /// and repeated loads of one SKU do not pile up frames that no one evicts.
    /// </summary>
    private static GlbGlassesWithTemples Register(GlbGlassesWithTemples handle, string skuId)
    {
        var cached = GlbCacher.GetGlbBySkuId(skuId);
        if (cached && !ReferenceEquals(cached, handle))
        {
            SceneObject.Destroy(handle.sceneObject);
            return cached!;
        }
        if (cached is not null && !cached) GlbCacher.instance?.RemoveGlb(skuId);
        if (!cached) GlbCacher.AddGlb(skuId, handle);
        return handle;
    }

    private static void Announce(GlbGlassesWithTemples handle, string skuId)
    {
        ModelPipeline.Mark("announced", skuId);
        OnGltfLoadedComplete?.Invoke(skuId);
        OnGltfObjectLoadedComplete?.Invoke(handle);
    }

    // ---- component frames ------------------------------------------------------------------

    /// <summary>Downloads one component of a component frame as a task on host; returns the task (null when it could not start).</summary>
    public static Coroutine? DownloadAndSaveGlbInPersistentPath(Behaviour host, DescriptorComponent component,
        Action<ComponentGlb?> onLoaded, Action<string> onError)
    {
        if (!host) { Log.Error("component download without a host"); return null; }
        return host.StartCoroutine(DownloadComponent(component, onLoaded, onError));
    }

    private static IEnumerator DownloadComponent(DescriptorComponent component, Action<ComponentGlb?> onLoaded, Action<string> onError)
    {
        var url = component?.selectedComponent?.glbUrl ?? "";
        var name = component?.name ?? "";
        if (!IsPlainFileName(name))
        {
            var why = $"refusing component download: '{name}' is not a plain file name";
            Log.Error(why);
            onError?.Invoke(why + "\n" + url + "\n");
            yield break;
        }
        var path = Path.Combine(Application.persistentDataPath, name + ".glb");
        var body = new ComponentBody(path, name);
        using var request = new WebRequest(url, WebRequest.kHttpVerbGET, body);
        request.bodyKind = WebRequest.BodyKind.Model;
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("Accept-Language", "en");
        yield return request.SendWebRequest();
        if (request.result != WebRequest.Result.Success)
        {
            var error = request.error ?? "download failed";
            if (error != WebRequest.MalformedUrl)
            {
                Log.Error(error);
                onError?.Invoke(error + "\n" + url + "\n");
            }
            yield break;
        }
        ModelPipeline.Mark("downloaded", name);
        if (body.writeFault is { } failed)
        {
            var why = failed is IOException or UnauthorizedAccessException ? failed.Message : failed.ToString();
            Log.Error("cannot write " + path + ": " + why);
            onError?.Invoke(why + "\n" + url + "\n");
            yield break;
        }
        yield return new WaitForEndOfFrame();
        if (body.loading is null)
        {
            onLoaded?.Invoke(null);
            Log.Info("new Data failed");
            yield break;
        }
        ModelPipeline.Mark("load", name);
        SceneObject root;
        try { root = body.loading.Finish(); }
        catch (GltfLoadException e)
        {
            // Counted like a too-small file, so the frame is still assembled from the rest.
            Log.Error("component " + name + " is not a readable model: " + e.Message);
            onLoaded?.Invoke(null);
            yield break;
        }
        ModelPipeline.Mark("loaded", name);
        var glb = root.AddComponent<ComponentGlb>();
        glb.componentId = component!.selectedComponent?.componentId ?? "";
        glb.components = component;
        yield return new WaitForEndOfFrame();
        ModelPipeline.Mark("arrived", name);
        onLoaded?.Invoke(glb);
        Log.Info("new Data =============");
    }

    /// <summary>
    /// A component's body, taken in where it arrives, off the main thread: the file is written there
    /// and the model read there (a body of 2000 bytes or less is no model), so the task that waits for
    /// the download finds both done, or well under way.
    /// </summary>
    private sealed class ComponentBody(string path, string name) : DownloadHandler
    {
        public Exception? writeFault { get; private set; }
        public GltfLoading? loading { get; private set; }

        protected override string? Process(byte[] body)
        {
            try { WriteAtomically(path, body); }
            catch (Exception e) { writeFault = e; return null; }
            if (body.Length > MinComponentBytes)
            {
                ModelPipeline.Mark("read", name);
                loading = GltfLoader.BeginLoad(body, name);
                loading.ReadNow();
                ModelPipeline.Mark("read done", name);
            }
            return null;
        }
    }

    public static void LoadTextureFromUrl(Behaviour host, string url, Material material, Action<bool> callback)
    {
        if (string.IsNullOrEmpty(url)) return;
        if (!host) { callback?.Invoke(false); return; }
        host.StartCoroutine(WebLoadTextureFromUrl(url, material, callback));
    }

    private static IEnumerator WebLoadTextureFromUrl(string url, Material material, Action<bool> callback)
    {
        var request = WebRequest.GetTexture(url);
        try
        {
            yield return request.SendWebRequest();
            var texture = DownloadHandlerTexture.GetContent(request);
            if (request.result != WebRequest.Result.Success || texture is null)
            {
                Log.Error(request.error ?? "texture download failed");
                // Reported as not loaded (rather than never) so the frame is not left unfinished.
                callback?.Invoke(false);
                yield break;
            }
            // Textures here are released with their frame (GlbGlassesWithTemples), not by the engine.
            yield return new WaitForEndOfFrame();
            if (texture.width >= MinTextureWidth) material.mainTexture = texture;
            callback?.Invoke(true);
        }
        finally { request.Dispose(); }
    }

    public void OnAssembledSkuLoaded(PreassembledSku preassembled)
    {
        Log.Info("3edc");
        currentSkuType = AssembledGlb;
        currentPreassembledSku = preassembled;
        currentSkuId = preassembled?.skuData?.skuId ?? "";
        StartCoroutine(ToggleVTO());
    }

    private IEnumerator ToggleVTO()
    {
        yield return new WaitUntil(() => currentPreassembledSku is not null);
        var handle = ImposeAssembledSkuOnFace(currentSkuId);
        if (handle is not null) StartCoroutine(ApplyAssemblerValues(handle));
    }

    private GlbGlassesWithTemples? ImposeAssembledSkuOnFace(string skuId)
    {
        var p = currentPreassembledSku;
        if (!p) { Log.Error(NotLoadedError); return null; }
        var handle = p!.GetComponent<GlbGlassesWithTemples>();
        if (handle is null)
        {
            handle = p.sceneObject.AddComponent<GlbGlassesWithTemples>();
            handle.InitAssembledSku(0, skuId, false);
        }
        return handle;
    }

    private IEnumerator ApplyAssemblerValues(GlbGlassesWithTemples handle)
    {
        var skuData = currentPreassembledSku!.skuData;
        var shown = OnGlbLoad(handle, skuData?.skuId ?? currentSkuId);
        yield return new WaitForEndOfFrame();
        if (!shown) yield break;
        var t = skuData?.componentDetails?.skuTransform ?? new SkuTransform();
        shown!.transform.localPosition = new Vector3((float)t.positionX, (float)t.positionY, (float)t.positionZ);
        shown.transform.localScale = new Vector3((float)t.scale);
        shown.transform.localRotation = Quat.Euler(0, 180, 0);
    }

    /// <summary>Registers and announces a component frame; returns the frame announced (the cached one when the SKU was cached).</summary>
    public static GlbGlassesWithTemples? OnGlbLoad(GlbGlassesWithTemples? handle, string skuId)
    {
        if (!handle) { Log.Error(NotLoadedError); return null; }
        handle!.transform.localEulerAngles = new Vector3(0, 180, 0);
        skuByteSize.Remove(skuId, out int size);
        handle.InitAssembledSku(size, skuId, false);
        var shown = Register(handle, skuId);
        Announce(shown, skuId);
        return shown;
    }
}
