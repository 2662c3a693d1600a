/*
 * Exercises the static Log through its three ways out: the logger factory, the lineLogged callback
 * and the log file. The enabled switch stops only the first, while the masking of credentials is
 * checked on lines that reach the callback. Since Log and Settings hold state for the whole
 * process, the tests put back what they change in a finally block.
 */
using Microsoft.Extensions.Logging;

namespace Zelo.Engine.Tests;

public class LogTests
{
    /// <summary>
    /// Acts as both provider and logger, so lines of any category land in one list. It accepts
    /// every level, leaving the decision about what gets through to Log and the factory.
    /// </summary>
    private sealed class Capture : ILoggerProvider, ILogger
    {
        public readonly List<(LogLevel, string)> lines = new();
        public ILogger CreateLogger(string categoryName) => this;
        public void Dispose() { }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Add((logLevel, formatter(state, exception)));
    }

    [Fact]
    public void The_switch_silences_output_but_not_the_lines()
    {
        var old = Log.factory;
        var capture = new Capture();
        var seen = new List<string>();
        Log.UseFactory(LoggerFactory.Create(b => b.AddProvider(capture)));
        Log.lineLogged = (_, l) => seen.Add(l);
        try
        {
            Log.Info("one");
            Log.enabled = false;
            Log.Error("two");
            Log.enabled = true;
            Log.Error("three");
            // "two" is missing here because it was logged while the switch was off, yet the
            // callback saw it.
            Assert.Equal([(LogLevel.Information, "one"), (LogLevel.Error, "three")], capture.lines);
            Assert.Equal(["one", "two", "three"], seen);
        }
        finally
        {
            Log.enabled = true;
            Log.lineLogged = null;
            Log.UseFactory(old);
        }
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]   // it checks the files' Unix modes
    public void Lines_go_to_a_rotated_log_file_while_output_is_off()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zelo-log-tests", Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "logs", Log.FileName);
        // The limits are set before the file is opened: 4096 bytes for one file, and three files
        // in all, counting the one being written.
        Settings.Set(Log.FileBytesSetting, "4096");
        Settings.Set(Log.FilesSetting, "3");
        try
        {
            Log.OpenFile(file);
            Log.enabled = false;   // as the try-on does
            Log.Error("camera: /dev/video0 stopped delivering frames");
            Log.Info("two\nlines");
            Assert.Equal(file, Log.filePath);
            var text = File.ReadAllText(file);
            // The level is padded to five characters, which is why info is followed by two spaces
            // further down. A newline within a message is written as \n in two characters.
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} error camera: /dev/video0 stopped delivering frames\n", text);
            Assert.Contains(" info  two\\nlines\n", text);   // one message, one line
            // Lines of about 100 bytes, 400 of them, come to some 40,000 bytes, far more than
            // three files hold. The rotation must therefore drop old files, and the newest line
            // must be in zelo.log.
            for (int i = 0; i < 400; i++) Log.Info($"line {i} " + new string('x', 60));
            var files = Directory.GetFiles(Path.GetDirectoryName(file)!).Select(f => Path.GetFileName(f)).Order().ToArray();
            Assert.Equal(["zelo.1.log", "zelo.2.log", "zelo.log"], files);
            Assert.All(Directory.GetFiles(Path.GetDirectoryName(file)!), f => Assert.True(new FileInfo(f).Length <= 4096, f));
            Assert.EndsWith($"line 399 {new string('x', 60)}\n", File.ReadAllText(file));
            // Only the owner may read and write the file; the folder also needs the execute bit so
            // that the owner can enter it.
            Assert.Equal((UnixFileMode)0b110_000_000, File.GetUnixFileMode(file));
            Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(Path.GetDirectoryName(file)!));
        }
        finally
        {
            // The file is closed before its folder is deleted, and null takes the two settings
            // back out for later tests.
            Log.CloseFile();
            Log.enabled = true;
            Settings.Set(Log.FileBytesSetting, null);
            Settings.Set(Log.FilesSetting, null);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Only the value is replaced; the text around it stays. The plain name "key" is not masked
    /// although ModelKey is, and "Bearer " followed by a quote has no token to hide.
    /// </summary>
    [Theory]
    [InlineData("Authorization: Bearer abc.DEF-123", "Authorization: Bearer ***")]
    [InlineData("200 {\"token\":\"t0k3n\",\"status\":\"1\"}", "200 {\"token\":\"***\",\"status\":\"1\"}")]
    [InlineData("Request Obj {\"email\":\"a@b.c\",\"password\":\"hunter2\"}", "Request Obj {\"email\":\"a@b.c\",\"password\":\"***\"}")]
    [InlineData("{\"customerToken\":\"c1\",\"ModelKey\":\"k\",\"ModelIV\":\"v\",\"key\":\"frameShape\"}", "{\"customerToken\":\"***\",\"ModelKey\":\"***\",\"ModelIV\":\"***\",\"key\":\"frameShape\"}")]
    [InlineData("x-api-key: 0123456789abcdef", "x-api-key: ***")]
    [InlineData("GET with \"Bearer \" and nothing after it", "GET with \"Bearer \" and nothing after it")]
    public void Credentials_never_reach_any_output(string line, string shown)
    {
        var seen = new List<string>();
        Log.lineLogged = (_, l) => seen.Add(l);
        try { Log.Info(line); }
        finally { Log.lineLogged = null; }
        Assert.Equal([shown], seen);
    }
}
