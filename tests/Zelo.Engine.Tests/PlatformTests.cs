using System.Net;
using System.Net.Sockets;

namespace Zelo.Engine.Tests;

public class SettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zelo-core-tests", Guid.NewGuid().ToString("N"));

    public SettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("ZELO_Shop__BaseUrl", null);
        Environment.SetEnvironmentVariable("ZELO_Asset__Key", null);
        Settings.Set("Shop:BaseUrl", null);
        Settings.Load();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void File_then_environment_then_command_line_then_code()
    {
        var file = Path.Combine(_dir, "appsettings.json");
        File.WriteAllText(file, """{"Shop":{"BaseUrl":"http://file/rest/","QaUrl":"http://qa/rest/","Limit":"7"},"Asset":{"Key":"from-file"}}""");
        Environment.SetEnvironmentVariable("ZELO_Shop__BaseUrl", "http://env/rest/");
        Environment.SetEnvironmentVariable("ZELO_Asset__Key", "from-env");
        Settings.Load(["--Asset:Key=from-args", "positional", "--Reachability:ProbeUrl", "http://127.0.0.1:9/", "--verbose"], file);

        Assert.Equal("http://env/rest/", Settings.Get("Shop:BaseUrl"));
        Assert.Equal("http://qa/rest/", Settings.Get("shop:qaurl")); // keys ignore letter case
        Assert.Equal("from-args", Settings.Get("Asset:Key"));
        Assert.Equal("http://127.0.0.1:9/", Settings.Get(Reachability.ProbeUrlSetting));
        Assert.True(Settings.GetBool("verbose"));
        Assert.Equal(7, Settings.GetInt("Shop:Limit"));
        Assert.Equal("none", Settings.Get("Missing:Key", "none"));

        Settings.Set("Shop:BaseUrl", "http://127.0.0.1:5000/rest/");
        Assert.Equal("http://127.0.0.1:5000/rest/", Settings.Get("Shop:BaseUrl"));
    }

    [Fact]
    public void A_broken_settings_file_is_reported_and_skipped()
    {
        var file = Path.Combine(_dir, "appsettings.json");
        File.WriteAllText(file, """{"Shop": {"BaseUrl": """);
        var errors = new List<string>();
        Log.lineLogged = (_, l) => errors.Add(l);
        try
        {
            Environment.SetEnvironmentVariable("ZELO_Asset__Key", "from-env");
            Settings.Load([], file);
            Assert.Equal("from-env", Settings.Get("Asset:Key"));
            Assert.Contains(errors, e => e.Contains("not valid JSON"));
        }
        finally { Log.lineLogged = null; }
    }

    [Theory]
    [InlineData("x", 5)]
    [InlineData("2.5", 5)]
    [InlineData("12", 12)]
    public void A_bad_number_falls_back_to_the_default(string text, int expected)
    {
        Settings.Set("Shop:Limit", text);
        try { Assert.Equal(expected, Settings.GetInt("Shop:Limit", 5)); }
        finally { Settings.Set("Shop:Limit", null); }
    }
}

public class DeviceTests
{
    [Fact]
    public void Device_description()
    {
        Assert.Equal(DeviceType.Desktop, SystemInfo.deviceType);
        Assert.Equal(OperatingSystemFamily.Linux, SystemInfo.operatingSystemFamily);
        Assert.StartsWith("Linux ", SystemInfo.operatingSystem);
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.deviceModel));
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.deviceName));
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
    }

    [Fact]
    public void The_identifier_is_kept_in_the_data_folder()
    {
        string first;
        using (var dir = new TempDataDir())
        {
            first = SystemInfo.deviceUniqueIdentifier;
            Assert.Matches("^[0-9a-f]{32}$", first);
            Assert.Equal(first, File.ReadAllText(Path.Combine(dir.path, SystemInfo.IdentifierFile)));
            Assert.Equal(first, SystemInfo.deviceUniqueIdentifier);

            File.WriteAllText(Path.Combine(dir.path, SystemInfo.IdentifierFile), "garbage");
            using var other = new TempDataDir(); // switching folders reads the other one's
            var second = SystemInfo.deviceUniqueIdentifier;
            Assert.NotEqual(first, second);
            Application.persistentDataPath = dir.path;
            var replaced = SystemInfo.deviceUniqueIdentifier;
            Assert.Matches("^[0-9a-f]{32}$", replaced);
            Assert.NotEqual(first, replaced);
        }
    }

    [Fact]
    public void Camera_is_granted_and_location_is_disabled()
    {
        Assert.True(Permission.HasUserAuthorizedPermission(Permission.Camera));
        Assert.True(Application.HasUserAuthorization(UserAuthorization.WebCam));
        Assert.False(Permission.HasUserAuthorizedPermission(Permission.FineLocation));
        var asked = new List<string>();
        Permission.requested = asked.Add;
        try { Permission.RequestUserPermission(Permission.Camera); }
        finally { Permission.requested = null; }
        Assert.Equal([Permission.Camera], asked);

        var loc = LocationService.instance;
        Assert.False(loc.isEnabledByUser);
        loc.Start(510, 510);
        Assert.Equal(LocationServiceStatus.Failed, loc.status);
        loc.Stop();
        Assert.Equal(LocationServiceStatus.Stopped, loc.status);
    }
}

public class ReachabilityTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    private static string RefusedUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}/";
        l.Stop();
        return url;
    }

    [Fact]
    public async Task Probe_answers()
    {
        var t = TimeSpan.FromSeconds(5);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, await Reachability.Probe(server.baseUrl + "/missing", t));
        Assert.Equal(NetworkReachability.NotReachable, await Reachability.Probe(RefusedUrl(), t));
        Assert.Equal(NetworkReachability.NotReachable, await Reachability.Probe("file:///etc/passwd", t));
    }

    [Fact]
    public void The_answer_follows_the_probe_between_frames()
    {
        using var host = new EngineTestHost();
        var seen = new List<NetworkReachability>();
        Reachability.changed = seen.Add;
        try
        {
            Settings.Set(Reachability.IntervalSetting, "0.05");
            Settings.Set(Reachability.ProbeUrlSetting, RefusedUrl());
            Assert.True(host.StepUntil(() => Application.internetReachability == NetworkReachability.NotReachable, TimeSpan.FromSeconds(20)));
            Settings.Set(Reachability.ProbeUrlSetting, server.baseUrl + "/echo");
            Assert.True(host.StepUntil(() => Application.internetReachability != NetworkReachability.NotReachable, TimeSpan.FromSeconds(20)));
            Assert.Equal([NetworkReachability.NotReachable, NetworkReachability.ReachableViaLocalAreaNetwork], seen.Take(2));
        }
        finally
        {
            Reachability.changed = null;
            Settings.Set(Reachability.ProbeUrlSetting, null);
            Settings.Set(Reachability.IntervalSetting, null);
        }
    }
}
