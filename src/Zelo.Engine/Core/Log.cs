using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Zelo.Engine;

/// <summary>
/// The platform log: information and error lines, with a switch that silences output. Once
/// <see cref="OpenFile"/> is called every line is also kept in a log file in the data folder,
/// whatever the switch says, so a failure while output is off still leaves a trace. The file is
/// rotated by size, a few files deep, and is the owner's only; credentials in a line (bearer
/// tokens, token, password and key members) are masked in every output.
/// </summary>
public static class Log
{
    private static ILoggerFactory _factory = LoggerFactory.Create(b => b.AddSimpleConsole(o =>
    {
        o.SingleLine = true;
        o.TimestampFormat = "HH:mm:ss.fff ";
    }).SetMinimumLevel(LogLevel.Information));
    private static ILogger _logger = _factory.CreateLogger("Zelo");

    /// <summary>When false, lines are still produced (seen by <see cref="lineLogged"/>, kept in the log file) but not written to the platform log.</summary>
    public static bool enabled { get; set; } = true;

    /// <summary>Every line, written or not: tests and the debug overlay read the log here.</summary>
    public static Action<LogLevel, string>? lineLogged;

    internal static ILoggerFactory factory => _factory;

    /// <summary>Routes output elsewhere (the host may add file logging).</summary>
    public static void UseFactory(ILoggerFactory factory)
    {
        _factory = factory;
        _logger = factory.CreateLogger("Zelo");
    }

    public static void Info(string message) => Write(LogLevel.Information, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        message = Mask(message ?? "");
        lineLogged?.Invoke(level, message);
        WriteFile(level, message);
        if (!enabled) return;
        _logger.Log(level, "{Message}", message);
    }

    // ---- credentials ----------------------------------------------------------------------------

    private static readonly Regex Credentials = new(
        """(?<lead>\bBearer\s+)(?<secret>[^\s"',;]+)|(?<lead>"(?:[A-Za-z_-]*(?:token|password|passwd|secret)|[A-Za-z_-]+key|model_?iv)"\s*:\s*")(?<secret>[^"]+)|(?<lead>\bx-api-key\s*[:=]\s*)(?<secret>[^\s"',;]+)""",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.NonBacktracking);

    /// <summary>Longer lines are cut before masking: nothing useful is that long, and the file stays bounded.</summary>
    public const int MaxLineChars = 64 * 1024;

    /// <summary>The line with bearer tokens, "x-api-key" values and JSON members named like a token, password, secret or key replaced by "***".</summary>
    public static string Mask(string line)
    {
        if (line.Length == 0) return line;
        // Linear-time matching: a time limit instead would drop ordinary lines on a busy machine.
        if (line.Length > MaxLineChars) line = line[..MaxLineChars] + "… (cut)";
        return Credentials.Replace(line, m => m.Groups["lead"].Value + "***");
    }

    // ---- the log file -----------------------------------------------------------------------------

    public const string FileName = "zelo.log";
    public const string FileBytesSetting = "Log:FileBytes";
    public const string FilesSetting = "Log:Files";
    /// <summary>1 MiB a file.</summary>
    public const long DefaultFileBytes = 1L << 20;
    /// <summary>The current file and three older ones.</summary>
    public const int DefaultFiles = 4;

    private static readonly object FileGate = new();
    private static FileStream? _file;
    private static long _fileBytes = DefaultFileBytes;
    private static int _files = DefaultFiles;

    /// <summary>The log file in use, or null before <see cref="OpenFile"/>.</summary>
    public static string? filePath { get; private set; }

    /// <summary>
    /// Keeps every line from now on in the file (default: the data folder's logs/zelo.log). When it
    /// passes <see cref="FileBytesSetting"/> bytes it becomes zelo.1.log (the older ones move up,
    /// the oldest past <see cref="FilesSetting"/> files goes) and a new one starts.
    /// </summary>
    public static void OpenFile(string? path = null)
    {
        path ??= Path.Combine(Application.persistentDataPath, "logs", FileName);
        long bytes = Settings.GetInt(FileBytesSetting, (int)DefaultFileBytes);
        int files = Settings.GetInt(FilesSetting, DefaultFiles);
        lock (FileGate)
        {
            CloseFileLocked();
            _fileBytes = System.Math.Max(4096, bytes);
            _files = System.Math.Clamp(files, 1, 100);
            filePath = Path.GetFullPath(path);
            OpenLocked();
        }
    }

    /// <summary>Stops keeping lines in the file.</summary>
    public static void CloseFile()
    {
        lock (FileGate)
        {
            CloseFileLocked();
            filePath = null;
        }
    }

    private static void CloseFileLocked()
    {
        _file?.Dispose();
        _file = null;
    }

    private static void OpenLocked()
    {
        var dir = Path.GetDirectoryName(filePath!)!;
        try
        {
            if (OperatingSystem.IsWindows() || Directory.Exists(dir)) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            _file = new FileStream(filePath!, options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Console.Error.WriteLine($"log file {filePath} cannot be written: {e.Message}");
        }
    }

    private static void WriteFile(LogLevel level, string message)
    {
        if (_file is null) return;
        // One message, one line: a line break in it cannot forge another entry.
        var line = Encoding.UTF8.GetBytes(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {LevelName(level)} {message.Replace("\r", "\\r").Replace("\n", "\\n")}\n"));
        lock (FileGate)
        {
            if (_file is null) return;
            try
            {
                if (_file.Length > 0 && _file.Length + line.Length > _fileBytes) Rotate();
                if (_file is null) return;
                _file.Write(line);
                _file.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CloseFileLocked();
                Console.Error.WriteLine($"log file {filePath} cannot be written: {e.Message}");
            }
        }
    }

    private static void Rotate()
    {
        CloseFileLocked();
        string Older(int n) => Path.Combine(Path.GetDirectoryName(filePath!)!, $"{Path.GetFileNameWithoutExtension(filePath)}.{n}{Path.GetExtension(filePath)}");
        if (_files == 1) File.Delete(filePath!);
        else
        {
            File.Delete(Older(_files - 1));
            for (int n = _files - 2; n >= 1; n--)
                if (File.Exists(Older(n))) File.Move(Older(n), Older(n + 1), overwrite: true);
            File.Move(filePath!, Older(1), overwrite: true);
        }
        OpenLocked();
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Error or LogLevel.Critical => "error",
        LogLevel.Warning => "warn ",
        _ => "info ",
    };
}
