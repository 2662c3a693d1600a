using Microsoft.Extensions.Logging;
using Zelo.Engine;

namespace Zelo.Engine.Tests;

public class LogTests
{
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
}
