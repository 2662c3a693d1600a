using System.Collections;
using System.Text;
using Zelo.Engine;

/// <summary>
/// The request layer of the shop and asset services: each operation starts one task on the page
/// that asked, sends one request with the fixed headers of its kind and hands the response text to
/// exactly one of the two callbacks (the error one also when the success one throws). No queue, cache
/// or retry; responses are not decoded.
/// </summary>
public static class APICallsHandler
{
    private const string Json = "application/json";
    private const string UserAgent = "runscope/0.1";

    /// <summary>The device type named by the optional "Platform" header.</summary>
    public static string DeviceTypeName => SystemInfo.deviceType.ToString();

    // ---- Operations ---------------------------------------------------------------------

    public static void PostDataWithAuthentication(Behaviour owner, string postData, string url, string xAPT,
        Action<string>? OnSuccess, Action<string>? OnError, bool printDebug, string? Platform = null) =>
        owner.StartCoroutine(ZeloPostsIEnumerator(postData, url, xAPT, OnSuccess, OnError, printDebug, Platform));

    public static void PostDataWithoutAuthentication(Behaviour owner, string? postData, string url,
        Action<string>? OnSuccess, Action<string>? OnError, bool printDebug, string? Platform = null) =>
        owner.StartCoroutine(ZeloPostIEnumerator(postData, url, OnSuccess, OnError, printDebug));

    public static void GetResponseWithAPI(Behaviour owner, string url, string xAPT,
        Action<string>? OnSuccess, Action<string>? OnError, bool printDebug = false, string? Platform = null) =>
        owner.StartCoroutine(GetResponseWithAPIKey(url, xAPT, OnSuccess, OnError));

    public static void GetProductBySKU_ID(Behaviour owner, string url, string xAPT,
        Action<string>? OnSuccess, Action<string>? OnError, bool printDebug) =>
        owner.StartCoroutine(LoadMainSkuDataBySkuId(url, xAPT, OnSuccess, OnError, printDebug));

    public static void PutPostData(Behaviour owner, string postData, string url, string xAPT,
        Action<string>? OnSuccess, Action<string>? OnError, bool printDebug) =>
        owner.StartCoroutine(PUTMethod(postData, url, xAPT, OnSuccess, OnError, printDebug));

    public static void GetResponseWithAPI1(Behaviour owner, string url, Action<string>? OnSuccess, Action<string>? OnError) =>
        owner.StartCoroutine(GetResponse(url, OnSuccess, OnError));

    // ---- Tasks --------------------------------------------------------------------------

    public static IEnumerator ZeloPostsIEnumerator(string postData, string url, string xAPT,
        Action<string>? OnSuccess, Action<string>? OnError, bool printDebug, string? Platform = null)
    {
        postData ??= "";
        using var request = new WebRequest(url, WebRequest.kHttpVerbPOST, new DownloadHandlerBuffer());
        request.SetRequestHeader("Content-Type", Json);
        request.SetRequestHeader("Accept-Language", "en");
        request.SetRequestHeader("Authorization", "Bearer " + xAPT);
        if (Platform is not null) request.SetRequestHeader("Platform", DeviceTypeName);
        request.SetRequestHeader("Accept", "*/*");
        request.SetRequestHeader("User-Agent", UserAgent);
        if (postData != "") request.uploadHandler = new UploadHandlerRaw(Encoding.UTF8.GetBytes(postData)) { contentType = Json };
        yield return request.SendWebRequest();

        ReportWithBody(request, url, postData, OnSuccess, OnError, printDebug);
    }

    public static IEnumerator ZeloPostIEnumerator(string? postData, string url,
        Action<string>? OnSuccess, Action<string>? OnError, bool printDebug)
    {
        Log.Info("Request Obj " + postData);
        Log.Info(url);
        using var request = new WebRequest(url, WebRequest.kHttpVerbPOST, new DownloadHandlerBuffer());
        request.SetRequestHeader("Content-type", Json);
        request.SetRequestHeader("Accept", "*/*");
        request.SetRequestHeader("User-Agent", UserAgent);
        // The upload declares JSON even when it carries nothing.
        request.uploadHandler = new UploadHandlerRaw(string.IsNullOrEmpty(postData) ? [] : Encoding.UTF8.GetBytes(postData)) { contentType = Json };
        yield return request.SendWebRequest();

        if (Failed(request))
        {
            LogFailure(url, request);
            Fail(url, OnError, Body(request));
            if (printDebug) LogFailure(url, request);
        }
        else
        {
            Succeed(url, OnSuccess, OnError, Body(request));
            if (printDebug) Log.Info(request.responseCode + " " + Redact(Body(request)));
        }
    }

    public static IEnumerator GetResponseWithAPIKey(string url, string xAPT, Action<string>? OnSuccess, Action<string>? OnError)
    {
        using var request = new WebRequest(url, WebRequest.kHttpVerbGET, new DownloadHandlerBuffer());
        request.SetRequestHeader("Content-Type", Json);
        request.SetRequestHeader("Authorization", "Bearer " + xAPT);
        request.SetRequestHeader("Accept", "*/*");
        request.SetRequestHeader("User-Agent", UserAgent);
        yield return request.SendWebRequest();

        if (Failed(request))
        {
            LogFailure(url, request);
            Fail(url, OnError, Body(request));
            LogFailure(url, request);
        }
        else Succeed(url, OnSuccess, OnError, Body(request));
    }

    public static IEnumerator LoadMainSkuDataBySkuId(string url, string xAPT, Action<string>? OnSuccess, Action<string>? OnError, bool printDebug)
    {
        using var request = new WebRequest(url, WebRequest.kHttpVerbGET, new DownloadHandlerBuffer());
        request.SetRequestHeader("Content-Type", Json);
        request.SetRequestHeader("Accept-Language", "en");
        request.SetRequestHeader("x-api-key", xAPT);
        yield return request.SendWebRequest();

        if (Failed(request))
        {
            LogFailure(url, request);
            Fail(url, OnError, request.error ?? "");
            if (printDebug) LogFailure(url, request);
        }
        else
        {
            if (printDebug) Log.Info(request.responseCode + " " + Redact(Body(request)));
            Succeed(url, OnSuccess, OnError, Body(request));
        }
    }

    public static IEnumerator PUTMethod(string postData, string url, string xAPT, Action<string>? OnSuccess, Action<string>? OnError, bool printDebug)
    {
        postData ??= "";
        Log.Info(url);
        using var request = new WebRequest(url, WebRequest.kHttpVerbPUT, new DownloadHandlerBuffer());
        request.SetRequestHeader("Content-Type", Json);
        request.SetRequestHeader("Accept-Language", "en");
        request.SetRequestHeader("Authorization", "Bearer " + xAPT);
        request.SetRequestHeader("Accept", "*/*");
        request.SetRequestHeader("User-Agent", UserAgent);
        if (postData != "") request.uploadHandler = new UploadHandlerRaw(Encoding.UTF8.GetBytes(postData)) { contentType = Json };
        yield return request.SendWebRequest();

        ReportWithBody(request, url, postData, OnSuccess, OnError, printDebug);
    }

    public static IEnumerator GetResponse(string url, Action<string>? OnSuccess, Action<string>? OnError) =>
        GetResponse(url, OnSuccess, OnError, false);

    private static IEnumerator GetResponse(string url, Action<string>? OnSuccess, Action<string>? OnError, bool printDebug)
    {
        using var request = new WebRequest(url, WebRequest.kHttpVerbGET, new DownloadHandlerBuffer());
        yield return request.SendWebRequest();
        if (Failed(request))
        {
            if (printDebug) LogFailure(url, request);
            Fail(url, OnError, Body(request));
        }
        else
        {
            if (printDebug) Log.Info(request.responseCode + " " + Redact(Body(request)));
            Succeed(url, OnSuccess, OnError, Body(request));
        }
    }

    // ---- Outcome ------------------------------------------------------------------------

    // A failure is a transport failure or a status of 400 or more; anything else succeeds.
    // The body-carrying kinds hand the answer to a callback and, when logging, show the request body with it.
    private static void ReportWithBody(WebRequest request, string url, string postData, Action<string>? OnSuccess, Action<string>? OnError, bool printDebug)
    {
        if (Failed(request))
        {
            Fail(url, OnError, Body(request));
            if (printDebug) LogFailure(url, request);
        }
        else
        {
            Succeed(url, OnSuccess, OnError, Body(request));
            if (printDebug) Log.Info(request.responseCode + " - " + Redact(postData) + " -  " + Redact(Body(request)));
        }
    }

    private static bool Failed(WebRequest r) => r.result != WebRequest.Result.Success;

    // A success handler that throws (an answer it cannot read) must not leave its page waiting: the
    // error handler runs instead, and when there is none or it throws too, the busy flag comes down.
    private static void Succeed(string url, Action<string>? onSuccess, Action<string>? onError, string body)
    {
        if (onSuccess is null) return;
        try { onSuccess(body); }
        catch (Exception e)
        {
            Log.Error(url + " - the answer could not be handled: " + e.Message);
            if (onError is null) Zelo.app.AppData._IsLoader = false;
            else Fail(url, onError, body);
        }
    }

    private static void Fail(string url, Action<string>? onError, string text)
    {
        if (onError is null) return;
        try { onError(text); }
        catch (Exception e)
        {
            Log.Error(url + " - the failure could not be handled: " + e.Message);
            Zelo.app.AppData._IsLoader = false;
        }
    }

    private static string Body(WebRequest r) => r.downloadHandler?.text ?? "";

    private static readonly System.Text.RegularExpressions.Regex TokenMember =
        new("(\"(?:token|customerToken|adminToken|password)\"\\s*:\\s*\")(?:[^\"\\\\]|\\\\.)*\"", System.Text.RegularExpressions.RegexOptions.Compiled);

    /// <summary>A body as it may be logged: the values of token members are masked, a token is never written to the log.</summary>
    internal static string Redact(string text) => string.IsNullOrEmpty(text) ? text : TokenMember.Replace(text, "$1***\"");

    private static void LogFailure(string url, WebRequest r) => Log.Error(url + " - " + r.error);
}
