namespace Zelo.Host.Tests;

public class SettingsTests
{
    [Fact]
    public void Settings_come_from_the_file_then_overrides_then_the_command_line()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("zelo-host-").FullName, "appsettings.json");
        File.WriteAllText(file, "{\"TryOn\":{\"DevBaseURL\":\"http://127.0.0.1:5/rest/\",\"loaderType\":\"Dev\",\"printLogs\":\"True\",\"AssetApiKey\":\"from-file\"}}");
        try
        {
            var o = HostOptions.Parse(["--settings", file, "--asset-url", "http://127.0.0.1:6/pv1"]);
            Zelo.Engine.Settings.Set("TryOn:AssetApiKey", "from-env");
            var s = HostSettings.Load(o);
            Zelo.Engine.Settings.Set("TryOn:AssetApiKey", null);
            Assert.Equal((LoaderType.Dev, Logers.True), (s.loaderType, s.printLogs));
            Assert.Equal(("http://127.0.0.1:5/rest/", "http://127.0.0.1:6/pv1/", "from-env"), (s.DevBaseURL, s.baseUrlForApi, s.AssetApiKey));
            Assert.False(HostSettings.NeedsLocalServices(s));

            var shop = HostSettings.Load(HostOptions.Parse(["--settings", file, "--shop-url", "http://127.0.0.1:7/rest"]));
            Assert.Equal("http://127.0.0.1:7/rest/", shop.DevBaseURL);
            Assert.True(HostSettings.NeedsLocalServices(HostSettings.Load(HostOptions.Parse([]))));
            Assert.Throws<FileNotFoundException>(() => HostSettings.Load(HostOptions.Parse(["--settings", file + ".none"])));
        }
        finally { Directory.Delete(Path.GetDirectoryName(file)!, true); }
    }
}
