using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace SirenRider.Engine;

public enum LogLevelKind
{
    Info,
    Warning,
    Error,
    Debug,
}

/// <summary>One line written through <see cref="Log"/>.</summary>
public readonly record struct LogLine(LogLevelKind Level, string Message);

/// <summary>
/// The game's log: three levels with fixed message texts. Lines go to the configured
/// <see cref="ILoggerFactory"/> (console and file in the executable) and to any
/// recorders that tests attach.
/// </summary>
public static class Log
{
    private static ILogger logger = NullLogger.Instance;
    private static readonly List<LogRecorder> recorders = [];
    private static readonly Lock gate = new();

    public static void Configure(ILoggerFactory factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        logger = factory.CreateLogger("SirenRider");
    }

    public static void Info(string message) => Write(LogLevelKind.Info, message);

    public static void Warning(string message) => Write(LogLevelKind.Warning, message);

    public static void Error(string message) => Write(LogLevelKind.Error, message);

    /// <summary>Diagnostic detail (hits kept without a collector and the like); hidden by default consoles.</summary>
    public static void Debug(string message) => Write(LogLevelKind.Debug, message);

    public static void Exception(Exception exception, string context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevelKind.Error, context + ": " + exception);
    }

    /// <summary>Starts recording every line until the recorder is disposed.</summary>
    public static LogRecorder Record()
    {
        var recorder = new LogRecorder();
        lock (gate)
        {
            recorders.Add(recorder);
        }
        return recorder;
    }

    internal static void Detach(LogRecorder recorder)
    {
        lock (gate)
        {
            recorders.Remove(recorder);
        }
    }

    private static void Write(LogLevelKind level, string message)
    {
        lock (gate)
        {
            for (var i = 0; i < recorders.Count; i++)
            {
                recorders[i].Add(new LogLine(level, message));
            }
        }
        switch (level)
        {
            case LogLevelKind.Info:
                logger.LogInformation(message);
                break;
            case LogLevelKind.Warning:
                logger.LogWarning(message);
                break;
            case LogLevelKind.Debug:
                logger.LogDebug(message);
                break;
            default:
                logger.LogError(message);
                break;
        }
    }
}

/// <summary>Collects log lines for a test.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly List<LogLine> lines = [];

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public bool Contains(string message) => Lines.Any(l => l.Message == message);

    public int Count(string message) => Lines.Count(l => l.Message == message);

    internal void Add(LogLine line)
    {
        lock (lines)
        {
            lines.Add(line);
        }
    }

    public void Dispose() => Log.Detach(this);
}
