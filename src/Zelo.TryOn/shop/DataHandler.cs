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

    /// <summary>This start's admin-token request has ended, with a token or without: nothing need wait for one any longer.</summary>
    public static bool adminTokenSettled;

    /// <summary>Whether a page that needs the admin token should keep waiting for it.</summary>
    public static bool waitingForAdminToken => AppData.adminToken == "" && !adminTokenSettled;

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
    public void loadCustomerToken()
    {
        adminTokenSettled = false;
        APICallsHandler.PostDataWithoutAuthentication(this, null, BaseURL + URLList.GetAdminToken, OnAdminToken, _ => adminTokenSettled = true, AppData.isPrintLogs);
    }

    private static void OnAdminToken(string text)
    {
        adminTokenSettled = true;
        try { AppData.adminToken = JsonRecords.FromJson<GetAdminTokenResponse>(text).token; }
        catch (Exception e) { Log.Error("admin token: " + e.Message); }
    }
}
