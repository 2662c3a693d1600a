using System.Runtime.InteropServices;

namespace Zelo.Engine;

public enum DeviceType { Unknown, Handheld, Console, Desktop }
public enum OperatingSystemFamily { Other, MacOSX, Windows, Linux }

/// <summary>What the device says about itself.</summary>
public static class SystemInfo
{
    public const string IdentifierFile = "device-id";

    private static string? _model, _os;
    private static (string dir, string id)? _identifier;
    private static readonly object Gate = new();

    /// <summary>The device's user-visible name (the host name on the desktop).</summary>
    public static string deviceName => Environment.MachineName;

    /// <summary>The machine's maker and product as the firmware reports them, else "PC".</summary>
    public static string deviceModel => _model ??= ReadModel();

    public static DeviceType deviceType => DeviceType.Desktop;

    /// <summary>Operating system, version and word size, such as "Linux 6.1.0 Debian GNU/Linux 12 (bookworm) 64bit".</summary>
    public static string operatingSystem => _os ??= ReadOperatingSystem();

    public static OperatingSystemFamily operatingSystemFamily =>
        OperatingSystem.IsLinux() ? OperatingSystemFamily.Linux
        : OperatingSystem.IsWindows() ? OperatingSystemFamily.Windows
        : OperatingSystem.IsMacOS() ? OperatingSystemFamily.MacOSX
        : OperatingSystemFamily.Other;

    public static int processorCount => Environment.ProcessorCount;

    /// <summary>
    /// A random identifier made once per data folder and kept there, so it is stable across runs
    /// without exposing anything about the machine.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            lock (Gate)
            {
                var dir = Application.persistentDataPath;
                if (_identifier is { } c && c.dir == dir) return c.id;
                var id = LoadOrCreateIdentifier(Path.Combine(dir, IdentifierFile));
                _identifier = (dir, id);
                return id;
            }
        }
    }

    private static string LoadOrCreateIdentifier(string file)
    {
        try
        {
            if (File.Exists(file))
            {
                var text = File.ReadAllText(file).Trim();
                if (text.Length == 32 && text.All(Uri.IsHexDigit)) return text.ToLowerInvariant();
                Log.Error($"device identifier file {file} is damaged; a new identifier is made");
            }
        }
        catch (IOException e) { Log.Error($"device identifier file {file} cannot be read: {e.Message}"); }

        var id = Guid.NewGuid().ToString("N");
        var tmp = $"{file}.{Environment.ProcessId}.tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                fs.Write(System.Text.Encoding.ASCII.GetBytes(id));
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"device identifier cannot be stored in {file}: {e.Message}");
        }
        return id;
    }

    private static string ReadModel()
    {
        string Read(string name)
        {
            try
            {
                var p = Path.Combine("/sys/devices/virtual/dmi/id", name);
                return File.Exists(p) ? File.ReadAllText(p).Trim() : "";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
        }
        var vendor = Read("sys_vendor");
        var product = Read("product_name");
        var model = product.StartsWith(vendor, StringComparison.OrdinalIgnoreCase) ? product : $"{vendor} {product}".Trim();
        return model.Length > 0 ? model : "PC";
    }

    private static string ReadOperatingSystem()
    {
        string bits = Environment.Is64BitOperatingSystem ? "64bit" : "32bit";
        if (!OperatingSystem.IsLinux()) return $"{RuntimeInformation.OSDescription} {bits}";
        string pretty = "";
        try
        {
            foreach (var line in File.ReadLines("/etc/os-release"))
                if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal)) pretty = line["PRETTY_NAME=".Length..].Trim('"');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var v = Environment.OSVersion.Version;
        return $"Linux {v.Major}.{v.Minor}.{System.Math.Max(v.Build, 0)} {pretty} {bits}".Replace("  ", " ");
    }
}
