using System.Security.Cryptography;
using System.Text.Json;

namespace Zelo.Services.Hosting;

/// <summary>The install's own keys and demo logins, generated once and kept in the data folder (owner-only file).</summary>
public sealed class InstallSecrets
{
    public string apiKey = "";
    public string organizationId = "";
    public string modelKey = "";
    public string modelIv = "";
    public List<DemoLogin> customers = [];
    /// <summary>The analytics service's "x-api-key".</summary>
    public string analyticsKey = "";
    /// <summary>Opens the analytics dashboard.</summary>
    public string dashboardKey = "";

    public sealed class DemoLogin { public string email = ""; public string password = ""; public string firstname = ""; public string lastname = ""; }

    private const string Alphanumerics = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static InstallSecrets LoadOrCreate(string dataDir)
    {
        string path = Path.Combine(dataDir, "secrets.json");
        if (File.Exists(path))
        {
            var existing = JsonSerializer.Deserialize<InstallSecrets>(File.ReadAllText(path), WireJson.Options);
            if (existing is { apiKey.Length: 40, organizationId.Length: 6 } && existing.customers.Count >= 2)
            {
                // Keys added since the file was written are made now; the others stay as they are.
                if (existing.AddMissingKeys()) Write(path, existing);
                return existing;
            }
        }
        var s = new InstallSecrets
        {
            apiKey = RandomNumberGenerator.GetString(Alphanumerics, 40),
            organizationId = RandomNumberGenerator.GetInt32(100000, 1000000).ToString(System.Globalization.CultureInfo.InvariantCulture),
            modelKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            modelIv = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)),
            customers =
            [
                new DemoLogin { email = "asha.rao@example.com", password = RandomNumberGenerator.GetString(Alphanumerics, 20), firstname = "Asha", lastname = "Rao" },
                new DemoLogin { email = "vikram.iyer@example.com", password = RandomNumberGenerator.GetString(Alphanumerics, 20), firstname = "Vikram", lastname = "Iyer" },
            ],
        };
        s.AddMissingKeys();
        Write(path, s);
        return s;
    }

    private bool AddMissingKeys()
    {
        bool added = false;
        if (analyticsKey.Length != 40) { analyticsKey = RandomNumberGenerator.GetString(Alphanumerics, 40); added = true; }
        if (dashboardKey.Length != 32) { dashboardKey = RandomNumberGenerator.GetString(Alphanumerics, 32); added = true; }
        return added;
    }

    private static void Write(string path, InstallSecrets s)
    {
        string tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var fileOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(tmp, fileOptions))
        using (var w = new StreamWriter(f)) w.Write(JsonSerializer.Serialize(s, WireJson.Options));
        File.Move(tmp, path, overwrite: true);
    }
}
