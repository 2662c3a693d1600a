using Zelo.app;
using Zelo.Engine;
using Zelo.TryOn.Platform;
using zelo.ui;

/// <summary>The "lensOption" launch payload.</summary>
public class LensOptions
{
    public string powerType = "";
    public List<string> coating = new();
}

/// <summary>
/// The launch reader: reads the host's page request (intent extras, or one ";" message on iOS),
/// stores it in the session record and opens the page of its code.
/// </summary>
public class NativeComunication : Behaviour
{
    /// <summary>The scene object an iOS host sends "loadIOS" and "loadSDK" to.</summary>
    public const string MessageReceiverName = "NativeComunication";

    public SceneObject? _lensGame;
    public AppService? _appService;
    public Transform? _uiCont;

    public static object? currentActivity;
    public static Action<List<string>, string>? loadData;
    public static Action<string>? loadSDKS;
    public static int loaderPageStatus;

    public string type = "";
    public string SKUList = "";
    public List<string> option = new();

    /// <summary>Whether the launch reads the intent when the component starts (an iOS host sends its message instead).</summary>
    public bool readIntentOnStart = true;

    protected override void Start()
    {
        SetLensComponents(false);
        loadSDKS += loadSDK;
        if (_appService is not null)
        {
            _appService.filterParams = new FilterParameters();
            _appService.EnsureStack(_uiCont);
        }
        FaceScan.onFaceScanSuccessInvoke += onFaceScanSuccess;
        if (readIntentOnStart) LoadActivityStatus();
    }

    // The events are process-wide: a module started again must not reach this destroyed reader.
    protected override void OnDestroy()
    {
        loadSDKS -= loadSDK;
        FaceScan.onFaceScanSuccessInvoke -= onFaceScanSuccess;
    }

    /// <summary>Reads the Android launch request from the host activity's intent.</summary>
    public void LoadActivityStatus()
    {
        AppData._IsLoader = true;
        try
        {
            currentActivity = HostPlatform.RequireActivity();
            var intent = HostPlatform.GetIntent(currentActivity);
            var extras = intent.getExtras();
            string? pageStatus = extras.getString("PageStatus");
            if (!TakePageCode(pageStatus, out int code)) return;
            if ((code == 1 || code == 5 || code == 6) && !intent.hasExtra("PageStatus"))
            {
                LaunchFailed("the intent has no \"PageStatus\"");
                return;
            }
            switch (code)
            {
                case 2:
                    AppData.customerToken = extras.getString("customerToken") ?? "";
                    AppData.viewType = extras.getString("viewType") ?? "";
                    AppData.selectedGlassType = extras.getString("category") ?? "";
                    ReadFilterList(extras.getString("filterList"));
                    break;
                case 3:
                    AppData.customerToken = extras.getString("customerToken") ?? "";
                    AppData.selectedGlassType = extras.getString("category") ?? "";
                    AppData.viewType = extras.getString("viewType") ?? "";
                    AppData.SKU = extras.getString("SKU") ?? "";
                    break;
                case 4:
                    ReadLensOption(extras.getString("lensOption"));
                    break;
                case 5:
                    AppData.customerToken = extras.getString("customerToken") ?? "";
                    break;
                case 6:
                    SKUList = extras.getString("SKUs") ?? "";
                    break;
            }
            loadSDK(extras.getString("PageStatus") ?? "");
        }
        catch (Exception e)
        {
            LaunchFailed(e.Message);
        }
    }

    /// <summary>Opens the page of a page code.</summary>
    public void loadSDK(string pageStatus)
    {
        AppData._IsLoader = false;
        if (!int.TryParse(pageStatus, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int code))
        {
            LaunchFailed($"the page code \"{pageStatus}\" is not a number");
            return;
        }
        loaderPageStatus = code;
        var stack = _appService?.EnsureStack(_uiCont) ?? throw new InvalidOperationException("the launch reader has no AppService");
        var filterParams = _appService.filterParams ??= new FilterParameters();
        if (code is 1 or 2 or 3 or 5 or 6) ClearContainer();
        switch (code)
        {
            case 1:
            case 5:
                stack.PushDialog<FaceScan>();
                break;
            case 2:
            case 3:
                stack.PushDialog<VTOPage>().Initialize(filterParams);
                break;
            case 4:
                SetLensComponents(true);
                loadData?.Invoke(option, type);
                break;
            case 6:
                AppData.skus = SKUList;
                stack.PushDialog<CameraClickCanvas>().Initialize(filterParams);
                break;
            case 7:
                stack.PushDialog<TryOnPanel>().Initialize(filterParams);
                break;
            default:
                LaunchFailed($"there is no page for the page code {code}");
                break;
        }
    }

    /// <summary>Reads the iOS launch request: fields separated by ";".</summary>
    public void loadIOS(string message)
    {
        var f = (message ?? "").Split(';');
        // The shopper's token (field 1) is a credential: the line shows that one came, not what it is.
        Log.Info("LoadActivityStatus  " + (f.Length > 1 && f[1].Length > 0 ? string.Join(";", f.Take(1).Append("***").Concat(f.Skip(2))) : message));
        if (!TakePageCode(f[0], out int code)) return;
        int needed = code switch { 2 => 6, 3 => 6, 4 => 7, 5 => 2, 6 => 8, _ => 1 };
        if (f.Length < needed)
        {
            LaunchFailed($"the message for page code {code} has {f.Length} fields, it needs {needed}");
            return;
        }
        try
        {
            switch (code)
            {
                case 2:
                    AppData.customerToken = f[1];
                    AppData.selectedGlassType = f[2];
                    AppData.viewType = f[4];
                    AppData.SKU = f[5];
                    ReadFilterList(f[3]);
                    break;
                case 3:
                    AppData.viewType = f[4];
                    AppData.SKU = f[5];
                    AppData.customerToken = f[1];
                    AppData.selectedGlassType = f[2];
                    break;
                case 4:
                    ReadLensOption(f[6]);
                    break;
                case 5:
                    AppData.customerToken = f[1];
                    break;
                case 6:
                    SKUList = f[7];
                    break;
            }
            loadSDK(code.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e)
        {
            LaunchFailed(e.Message);
        }
    }

    // A scan launched for the host (not code 5) whose shopper continues: the host gets the result,
    // as it does when the shopper goes back, instead of a button that does nothing.
    private void onFaceScanSuccess(PDMeasurementResponse response)
    {
        try
        {
            HostPlatform.CallActivity("onFaceScanResult", "FaceScan", ShellJson.ToJson(response));
        }
        catch (Exception e)
        {
            Log.Error("onFaceScanResult: " + e.Message);
        }
    }

    private static void ReadFilterList(string? json)
    {
        // A host without a selection sends nothing: the catalogue opens unfiltered.
        if (string.IsNullOrWhiteSpace(json))
        {
            AppData._selectedShapes = new();
            return;
        }
        try
        {
            AppData._selectedShapes = ShellJson.FromJson<VTOPage.FilterOptionsData>(json).shapeSelected ?? new();
        }
        catch (Exception e)
        {
            Log.Error("filterList is not a filter selection, the catalogue opens unfiltered: " + e.Message);
            AppData._selectedShapes = new();
        }
    }

    private void ReadLensOption(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return;
        var lens = ShellJson.FromJson<LensOptions>(json);
        type = lens.powerType ?? "";
        option = lens.coating ?? new();
    }

    private void ClearContainer()
    {
        if (_uiCont is null) return;
        foreach (var child in _uiCont.children.ToArray()) SceneObject.Destroy(child.sceneObject);
    }

    private void SetLensComponents(bool enabled)
    {
        if (_lensGame is null) return;
        var selection = _lensGame.GetComponent<LensSelection>();
        if (selection is not null) selection.enabled = enabled;
        var compare = _lensGame.GetComponent<LensCompareInteractionManagers>();
        if (compare is not null) compare.enabled = enabled;
    }

    // A launch that opens nothing must not leave the spinner turning over an empty screen:
    // the flag drops and, with no page open, the host is asked to close the module.
    /// <summary>Reads and stores the page code; false (the launch reported as failed) when it is not a page's.</summary>
    private bool TakePageCode(string? text, out int code)
    {
        if (!int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out code))
        {
            LaunchFailed($"the page code \"{text}\" is not a number");
            return false;
        }
        loaderPageStatus = code;
        AppData.loaderPageStatus = code;
        if (code < 1 || code > 6)
        {
            LaunchFailed($"there is no page for the page code {code}");
            return false;
        }
        return true;
    }

    private void LaunchFailed(string reason)
    {
        Log.Error("launch: " + reason);
        AppData._IsLoader = false;
        bool pageShown = _appService?.uiMan is { } stack && stack.dialogStack.Count > 0
            && stack.dialogStack.Peek() is Component top && top;
        if (!pageShown) BackButtonHandler.onCloseClicked?.Invoke();
    }
}
