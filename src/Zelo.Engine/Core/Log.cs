using Microsoft.Extensions.Logging;

namespace Zelo.Engine;

/// <summary>The platform log: information and error lines, with a switch that silences output.</summary>
public static class Log
{
    private static ILoggerFactory _factory = LoggerFactory.Create(b => b.AddSimpleConsole(o =>
    {
        o.SingleLine = true;
        o.TimestampFormat = "HH:mm:ss.fff ";
    }).SetMinimumLevel(LogLevel.Information));
    private static ILogger _logger = _factory.CreateLogger("Zelo");

    /// <summary>When false, lines are still produced (and seen by <see cref="lineLogged"/>) but not written.</summary>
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
        lineLogged?.Invoke(level, message);
        if (!enabled) return;
        _logger.Log(level, "{Message}", message);
    }
}
