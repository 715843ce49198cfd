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
/// The game's log: fixed message texts at four levels (debug is the per-object chatter the log
/// file leaves out unless asked for). Lines go to the configured <see cref="ILoggerFactory"/>
/// (console and file in the executable) and to any recorders that tests attach. Messages carry
/// text from outside (file contents, server answers, names), so every line is made safe first:
/// control characters are escaped and the length is capped, one message one line.
/// </summary>
public static class Log
{
    /// <summary>The longest message written; the rest is cut and marked with an ellipsis.</summary>
    public const int MaxMessageLength = 4096;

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

    /// <summary>Whether a debug line would be read by anyone: a caller can skip building one that is not.</summary>
    public static bool WantsDebug => recorders.Count > 0 || logger.IsEnabled(LogLevel.Debug);

    /// <summary>Diagnostic detail (hits kept without a collector and the like); hidden by default consoles.</summary>
    public static void Debug(string message) => Write(LogLevelKind.Debug, message);

    public static void Exception(Exception exception, string context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        // The message may carry outside text; the stack trace below it is the game's own and keeps its lines.
        var text = context + ": " + exception.GetType().FullName + ": " + exception.Message;
        for (var inner = exception.InnerException; inner is not null; inner = inner.InnerException)
        {
            text += " ---> " + inner.GetType().FullName + ": " + inner.Message;
        }
        var stack = exception.StackTrace;
        Write(LogLevelKind.Error, string.IsNullOrEmpty(stack) ? Sanitize(text) : Sanitize(text) + Environment.NewLine + stack, sanitized: true);
    }

    /// <summary>
    /// The text as one safe log line: control characters (line breaks, NULs, escapes) and lone
    /// surrogates written as <c>\n</c>, <c>\0</c>, <c>\u001B</c>..., and anything past
    /// <see cref="MaxMessageLength"/> cut off with an ellipsis. Returns the same string when it is safe.
    /// </summary>
    public static string Sanitize(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? "";
        }
        var safe = text.Length <= MaxMessageLength;
        for (var i = 0; safe && i < text.Length; i++)
        {
            safe = !NeedsEscape(text, i);
        }
        if (safe)
        {
            return text;
        }
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, MaxMessageLength) + 16);
        for (var i = 0; i < text.Length; i++)
        {
            if (sb.Length >= MaxMessageLength)
            {
                if (char.IsHighSurrogate(sb[^1]))
                {
                    sb.Length--;
                }
                sb.Append('\u2026');
                break;
            }
            var c = text[i];
            if (!NeedsEscape(text, i))
            {
                sb.Append(c);
                continue;
            }
            switch (c)
            {
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                case '\0':
                    sb.Append("\\0");
                    break;
                default:
                    sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }
        return sb.ToString();
    }

    // Control characters, the Unicode line and paragraph separators, and surrogates without their pair.
    private static bool NeedsEscape(string text, int i)
    {
        var c = text[i];
        if (char.IsControl(c) || c is '\u2028' or '\u2029')
        {
            return true;
        }
        if (char.IsHighSurrogate(c))
        {
            return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        }
        return char.IsLowSurrogate(c) && (i == 0 || !char.IsHighSurrogate(text[i - 1]));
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

    private static void Write(LogLevelKind level, string message, bool sanitized = false)
    {
        if (!sanitized)
        {
            message = Sanitize(message);
        }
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
