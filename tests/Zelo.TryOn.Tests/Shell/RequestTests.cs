using System.Text;
using Zelo.app;
using Zelo.Engine;

namespace Zelo.TryOn.Tests.Shell;

public class RequestTests
{
    private sealed class Owner : Behaviour { }

    private static (string? ok, string? err) Run(ShellFixture f, Action<Behaviour, Action<string>, Action<string>> send)
    {
        var owner = new SceneObject("page").AddComponent<Owner>();
        string? ok = null, err = null;
        send(owner, s => ok = s, e => err = e);
        Assert.True(f.host.StepUntil(() => ok is not null || err is not null, TimeSpan.FromSeconds(10)));
        return (ok, err);
    }

    private static string Headers(RecordingServer.Received r, params string[] names) =>
        string.Join("|", names.Select(n => n + "=" + (r.headers.FirstOrDefault(h => h.Key.Equals(n, StringComparison.OrdinalIgnoreCase)).Value ?? "<none>")));

    // The header set carries "Content-Type", which HTTP sends with the content: a request without a
    // body therefore goes out with zero bytes of content.
    public static TheoryData<string, string, string> Kinds => new()
    {
        // kind, body sent, headers as received
        { "bearer-post", "{\"sku\":\"A1\"}", "Content-Type=application/json|Accept-Language=en|Authorization=Bearer tok|Platform=<none>|Accept=*/*|User-Agent=runscope/0.1|x-api-key=<none>" },
        { "bearer-post", "", "Content-Type=application/json|Accept-Language=en|Authorization=Bearer tok|Platform=<none>|Accept=*/*|User-Agent=runscope/0.1|x-api-key=<none>" },
        { "bearer-post-platform", "{}", "Content-Type=application/json|Accept-Language=en|Authorization=Bearer tok|Platform=Desktop|Accept=*/*|User-Agent=runscope/0.1|x-api-key=<none>" },
        { "plain-post", "", "Content-Type=application/json|Accept-Language=<none>|Authorization=<none>|Platform=<none>|Accept=*/*|User-Agent=runscope/0.1|x-api-key=<none>" },
        { "bearer-get", "", "Content-Type=application/json|Accept-Language=<none>|Authorization=Bearer tok|Platform=<none>|Accept=*/*|User-Agent=runscope/0.1|x-api-key=<none>" },
        { "asset-get", "", "Content-Type=application/json|Accept-Language=en|Authorization=<none>|Platform=<none>|Accept=<none>|User-Agent=<none>|x-api-key=tok" },
        { "bearer-put", "{\"a\":1}", "Content-Type=application/json|Accept-Language=en|Authorization=Bearer tok|Platform=<none>|Accept=*/*|User-Agent=runscope/0.1|x-api-key=<none>" },
    };

    [Theory, MemberData(nameof(Kinds))]
    public async Task Each_kind_sends_its_headers_and_body(string kind, string body, string headers)
    {
        using var f = new ShellFixture();
        await using var server = new RecordingServer();
        string url = server.baseUrl + "V2/orval-mobileapi/x";
        var (ok, _) = Run(f, (o, s, e) =>
        {
            switch (kind)
            {
                case "bearer-post": APICallsHandler.PostDataWithAuthentication(o, body, url, "tok", s, e, false); break;
                case "bearer-post-platform": APICallsHandler.PostDataWithAuthentication(o, body, url, "tok", s, e, false, "android"); break;
                case "plain-post": APICallsHandler.PostDataWithoutAuthentication(o, body, url, s, e, false); break;
                case "bearer-get": APICallsHandler.GetResponseWithAPI(o, url, "tok", s, e); break;
                case "asset-get": APICallsHandler.GetProductBySKU_ID(o, url, "tok", s, e, false); break;
                case "bearer-put": APICallsHandler.PutPostData(o, body, url, "tok", s, e, false); break;
            }
        });
        Assert.Equal("{}", ok);
        var r = Assert.Single(server.requests);
        Assert.Equal(kind.EndsWith("get") ? "GET" : kind.EndsWith("put") ? "PUT" : "POST", r.method);
        Assert.Equal(headers, Headers(r, "Content-Type", "Accept-Language", "Authorization", "Platform", "Accept", "User-Agent", "x-api-key"));
        Assert.Equal(body, Encoding.UTF8.GetString(r.body));
    }

    public static TheoryData<string, int, string, string, int> Failures => new()
    {
        // kind, status, body the server answers, text handed to OnError, error lines logged
        { "bearer-post", 401, "{\"message\":\"The consumer isn't authorized\"}", "{\"message\":\"The consumer isn't authorized\"}", 0 },
        { "plain-post", 500, "{\"message\":\"down\"}", "{\"message\":\"down\"}", 1 },
        { "bearer-get", 401, "{\"message\":\"no token\"}", "{\"message\":\"no token\"}", 2 },
        { "asset-get", 404, "{\"message\":\"no such sku\"}", "HTTP/1.1 404 Not Found", 1 },
        { "bearer-post", 404, "{\"message\":\"no such sku\"}", "{\"message\":\"no such sku\"}", 0 },
    };

    [Theory, MemberData(nameof(Failures))]
    public async Task A_failure_hands_its_text_to_OnError_and_logs_as_its_kind_says(string kind, int status, string answer, string onError, int errorLines)
    {
        using var f = new ShellFixture();
        await using var server = new RecordingServer();
        server.answers["/rest/p"] = (status, answer);
        string url = server.baseUrl + "p";
        var (ok, err) = Run(f, (o, s, e) =>
        {
            switch (kind)
            {
                case "bearer-post": APICallsHandler.PostDataWithAuthentication(o, "{}", url, "", s, e, false); break;
                case "plain-post": APICallsHandler.PostDataWithoutAuthentication(o, "", url, s, e, false); break;
                case "bearer-get": APICallsHandler.GetResponseWithAPI(o, url, "", s, e, false); break;
                case "asset-get": APICallsHandler.GetProductBySKU_ID(o, url, "key", s, e, false); break;
            }
        });
        Assert.Null(ok);
        Assert.Equal(onError, err);
        Assert.Equal(errorLines, f.errors.Count);
        Assert.All(f.errors, line => Assert.StartsWith(url + " - HTTP/1.1 " + status, line));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_request_whose_page_goes_away_calls_neither_callback(bool destroy)
    {
        using var f = new ShellFixture();
        await using var server = new RecordingServer();
        var gate = server.held["/rest/slow"] = new TaskCompletionSource();
        var owner = new SceneObject("page").AddComponent<Owner>();
        int calls = 0;
        APICallsHandler.PostDataWithAuthentication(owner, "{}", server.baseUrl + "slow", "t", _ => calls++, _ => calls++, true);
        Assert.True(f.host.StepUntil(() => !server.requests.IsEmpty, TimeSpan.FromSeconds(10)));

        if (destroy) SceneObject.Destroy(owner.sceneObject);
        else owner.sceneObject.SetActive(false);
        gate.SetResult();
        Assert.True(f.host.StepUntil(() => server.answered == 1, TimeSpan.FromSeconds(10)));
        f.host.Step(10);
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData("bearer-post", "")]
    [InlineData("asset-get", "Request timeout")]
    public async Task A_hung_service_ends_in_OnError_with_request_timeout(string kind, string onError)
    {
        using var f = new ShellFixture();
        await using var server = new RecordingServer();
        var gate = server.held["/rest/hung"] = new TaskCompletionSource();
        Settings.Set(NetLimits.TimeoutSetting, "1");
        try
        {
            string url = server.baseUrl + "hung";
            var (ok, err) = Run(f, (o, s, e) =>
            {
                if (kind == "asset-get") APICallsHandler.GetProductBySKU_ID(o, url, "key", s, e, false);
                else APICallsHandler.PostDataWithAuthentication(o, "{}", url, "t", s, e, true);
            });
            Assert.Null(ok);
            Assert.Equal(onError, err);
            Assert.Contains(url + " - Request timeout", f.errors);
        }
        finally
        {
            Settings.Set(NetLimits.TimeoutSetting, null);
            gate.SetResult();
        }
    }

    [Fact]
    public void A_refused_connection_reports_the_transport_text_and_the_empty_body()
    {
        using var f = new ShellFixture();
        var (_, err) = Run(f, (o, s, e) => APICallsHandler.GetProductBySKU_ID(o, "http://127.0.0.1:1/pv1/x", "key", s, e, true));
        Assert.Equal("Cannot connect to destination host", err);
        Assert.Equal(2, f.errors.Count);
        var (_, shopErr) = Run(f, (o, s, e) => APICallsHandler.PostDataWithAuthentication(o, "", "http://127.0.0.1:1/rest/x", "t", s, e, true));
        Assert.Equal("", shopErr);
    }

    [Fact]
    public async Task Start_up_picks_the_base_URL_and_logging_then_fetches_the_admin_token_once()
    {
        using var f = new ShellFixture();
        await using var server = new RecordingServer();
        server.answers["/rest/V1/orval-mobileapi/getadmintoken"] = (200, "{\"token\":\"adm-123\",\"status\":\"1\",\"message\":\"\"}");
        TryOnSettings.Current = new TryOnSettings { DevBaseURL = server.baseUrl, ProductionBaseURL = "http://127.0.0.1:1/rest/", loaderType = LoaderType.Dev, printLogs = Logers.True };
        try
        {
            f.Start(readIntent: false);
            Assert.True(f.host.StepUntil(() => AppData.adminToken != "", TimeSpan.FromSeconds(10)));
            f.host.Step(5);

            Assert.Equal(server.baseUrl, DataHandler.BaseURL);
            Assert.True(AppData.isPrintLogs);
            Assert.Equal("adm-123", AppData.adminToken);
            var r = Assert.Single(server.requests);
            Assert.Equal(("POST", "/rest/V1/orval-mobileapi/getadmintoken"), (r.method, r.path));
            Assert.Contains("Request Obj ", f.log);
            Assert.Contains(server.baseUrl + URLList.GetAdminToken, f.log);
            // The success line is logged, the token in it is not.
            Assert.Contains(f.log, l => l.StartsWith("200 ") && l.Contains("\"token\":\"***\""));
            Assert.DoesNotContain(f.log, l => l.Contains("adm-123"));
        }
        finally { TryOnSettings.Current = new TryOnSettings(); }
    }

    [Fact]
    public async Task Successful_bearer_posts_log_status_request_and_response_when_logging_is_on()
    {
        using var f = new ShellFixture();
        await using var server = new RecordingServer();
        server.answers["/rest/q"] = (200, "{\"count\":3}");
        Run(f, (o, s, e) => APICallsHandler.PostDataWithAuthentication(o, "{\"page\":1}", server.baseUrl + "q", "t", s, e, true));
        Assert.Contains("200 - {\"page\":1} -  {\"count\":3}", f.log);
    }

    [Fact]
    public async Task The_offline_banner_follows_the_platforms_probe()
    {
        using var f = new ShellFixture();
        await using var server = new RecordingServer();
        Settings.Set(Reachability.IntervalSetting, "0.05");
        Settings.Set(Reachability.ProbeUrlSetting, "http://127.0.0.1:1/");
        try
        {
            f.Start(readIntent: false);
            Assert.True(f.host.StepUntil(() => f.scene.noInternetOverlay.activeSelf, TimeSpan.FromSeconds(20)));
            Assert.True(f.scene.internetHandler.checkInternetConectivity());
            CheckInternetConnection.isFirstDone = false;
            Assert.False(CheckInternetConnection.CheckInternet(true));
            Assert.DoesNotContain("No network connection", f.log);
            Assert.False(CheckInternetConnection.CheckInternet(true));
            Assert.Contains("No network connection", f.log);

            Settings.Set(Reachability.ProbeUrlSetting, server.baseUrl);
            Assert.True(f.host.StepUntil(() => !f.scene.noInternetOverlay.activeSelf, TimeSpan.FromSeconds(20)));
            Assert.True(CheckInternetConnection.CheckInternet(true));
        }
        finally
        {
            Settings.Set(Reachability.ProbeUrlSetting, null);
            Settings.Set(Reachability.IntervalSetting, null);
        }
    }

    [Theory]
    [InlineData(10240, 2.0, 5.0)]
    [InlineData(1023, 1.0, 0.0)]
    [InlineData(3072, 0.8, 3.75)]
    public void Speed_is_whole_kilobytes_per_second_to_two_decimals(long bytes, double seconds, double kbps) =>
        Assert.Equal(kbps, InternetHandler.SpeedKBps(bytes, seconds));
}
