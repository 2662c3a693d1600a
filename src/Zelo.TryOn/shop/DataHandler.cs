using Zelo.app;
using Zelo.Engine;
using Zelo.TryOn;
using zelo.Northway;

public enum LoaderType
{
    Dev = 0,
    Production = 1,
}

/// <summary>Request logging switch; True is 0.</summary>
public enum Logers
{
    True = 0,
    False = 1,
}

/// <summary>Picks the shop base URL and the logging switch when the scene starts, then fetches the admin token once.</summary>
public class DataHandler : Behaviour
{
    public LoaderType loaderType = LoaderType.Production;
    public Logers printLogs = Logers.False;

    public static string BaseURL = "";

    // The scene's own handler: an earlier run's failed token request is not this run's.
    private static DataHandler? _current;
    private bool _adminTokenFailed;

    /// <summary>True once this run's admin token request has failed: pages stop waiting for a token that will not come.</summary>
    public static bool adminTokenFailed => _current is { } d && d && d._adminTokenFailed;

    /// <summary>Whether a page that needs the admin token should still wait for it.</summary>
    public static bool WaitingForAdminToken => AppData.adminToken == "" && !adminTokenFailed;

    protected override void Awake() => _current = this;

    protected override void Start()
    {
        var settings = TryOnSettings.Current;
        if (loaderType == LoaderType.Dev) BaseURL = settings.DevBaseURL;
        else if (loaderType == LoaderType.Production) BaseURL = settings.ProductionBaseURL;
        if (printLogs == Logers.True) AppData.isPrintLogs = true;
        else if (printLogs == Logers.False) AppData.isPrintLogs = false;
        loadCustomerToken();
    }

    /// <summary>Fetches the admin token; a failure leaves it empty for the rest of the run.</summary>
    public void loadCustomerToken() =>
        APICallsHandler.PostDataWithoutAuthentication(this, null, BaseURL + URLList.GetAdminToken, OnAdminToken, _ => _adminTokenFailed = true, AppData.isPrintLogs);

    private void OnAdminToken(string text)
    {
        try { AppData.adminToken = JsonRecords.FromJson<GetAdminTokenResponse>(text).token; }
        catch (Exception e) { Log.Error("admin token: " + e.Message); }
        if (AppData.adminToken == "") _adminTokenFailed = true;
    }
}
