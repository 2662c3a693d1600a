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

    [Theory]
    [InlineData("", null, 30)]
    [InlineData("{\"Window\":{\"MaxFrameRate\":60}}", null, 60)]
    [InlineData("{\"Window\":{\"MaxFrameRate\":60}}", "0", 0)]
    [InlineData("{\"Window\":{\"MaxFrameRate\":\"fast\"}}", null, -1)]
    [InlineData("{\"Window\":{\"MaxFrameRate\":-5}}", null, -1)]
    public void The_frame_cap_comes_from_the_option_then_the_settings_then_the_default(string json, string? option, int expected)
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("zelo-host-").FullName, "appsettings.json");
        File.WriteAllText(file, json == "" ? "{}" : json);
        try
        {
            var o = HostOptions.Parse(option is null ? ["--settings", file] : ["--settings", file, "--max-fps", option]);
            HostSettings.Load(o);
            if (expected < 0) Assert.Throws<FormatException>(() => HostSettings.FrameRate(o));
            else Assert.Equal(expected, HostSettings.FrameRate(o));
        }
        finally { Directory.Delete(Path.GetDirectoryName(file)!, true); }
        Assert.Throws<ArgumentException>(() => HostOptions.Parse(["--max-fps", "-1"]));
    }

    [Fact]
    public void The_data_folder_is_the_option_then_the_one_the_script_names()
    {
        string? before = Environment.GetEnvironmentVariable("ZELO_DATA_DIR");
        try
        {
            Environment.SetEnvironmentVariable("ZELO_DATA_DIR", "/tmp/zelo-script-data");
            Assert.Equal("/tmp/zelo-script-data", HostSettings.DataFolder(HostOptions.Parse([])));
            Assert.Equal("/tmp/other", HostSettings.DataFolder(HostOptions.Parse(["--data-dir", "/tmp/other"])));
            Environment.SetEnvironmentVariable("ZELO_DATA_DIR", null);
            Assert.Null(HostSettings.DataFolder(HostOptions.Parse([])));
        }
        finally { Environment.SetEnvironmentVariable("ZELO_DATA_DIR", before); }
    }
}
