using Microsoft.Extensions.Logging;

namespace SirenRider.Engine.Services;

/// <summary>
/// Writes log lines to one text file ("time level message"), appending, safe across threads. The file
/// is rotated: once it passes <see cref="MaxFileBytes"/> it becomes <c>log.txt.1</c> (the one before
/// becomes <c>log.txt.2</c>, the oldest goes), so the log never takes more than three files.
/// Debug lines are left out unless the provider is made verbose.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    public const long DefaultMaxFileBytes = 4L * 1024 * 1024;
    public const int OlderFiles = 2;

    private readonly string path;
    private readonly Lock gate = new();
    private StreamWriter? writer;

    public FileLoggerProvider(string path, bool verbose = false, long maxFileBytes = DefaultMaxFileBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        this.path = Path.GetFullPath(path);
        Verbose = verbose;
        MaxFileBytes = Math.Max(1024, maxFileBytes);
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        if (File.Exists(this.path) && new FileInfo(this.path).Length >= MaxFileBytes)
        {
            Rotate();
        }
        writer = Open();
    }

    /// <summary>True when debug lines are written too.</summary>
    public bool Verbose { get; }

    public long MaxFileBytes { get; }

    /// <summary>The name of the <paramref name="age"/>-th older file (1 the newest).</summary>
    public static string OlderFile(string path, int age) =>
        path + "." + age.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public ILogger CreateLogger(string categoryName) => new FileLogger(this);

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }

    private StreamWriter Open() =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
        {
            AutoFlush = true,
        };

    // Oldest out, each older file one step back, the current file becomes the first older one.
    private void Rotate()
    {
        try
        {
            File.Delete(OlderFile(path, OlderFiles));
            for (var age = OlderFiles - 1; age >= 1; age--)
            {
                if (File.Exists(OlderFile(path, age)))
                {
                    File.Move(OlderFile(path, age), OlderFile(path, age + 1), overwrite: true);
                }
            }
            File.Move(path, OlderFile(path, 1), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The log goes on in the file it has; the console still gets every line.
            Console.Error.WriteLine($"Could not rotate the log {path}: {e.Message}");
        }
    }

    private void Write(LogLevel level, string message)
    {
        var tag = level switch
        {
            LogLevel.Warning => "warn",
            LogLevel.Error or LogLevel.Critical => "error",
            LogLevel.Debug or LogLevel.Trace => "debug",
            _ => "info",
        };
#pragma warning disable RS0030 // log lines carry wall-clock time stamps
        var stamp = System.DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        lock (gate)
        {
            if (writer is null)
            {
                return;
            }
            writer.WriteLine($"{stamp} {tag} {message}");
            if (writer.BaseStream.Length >= MaxFileBytes)
            {
                writer.Dispose();
                Rotate();
                writer = Open();
            }
        }
    }

    private sealed class FileLogger(FileLoggerProvider owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= (owner.Verbose ? LogLevel.Debug : LogLevel.Information);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            ArgumentNullException.ThrowIfNull(formatter);
            if (!IsEnabled(logLevel))
            {
                return;
            }
            var text = formatter(state, exception);
            if (exception is not null)
            {
                text += " " + exception;
            }
            owner.Write(logLevel, text);
        }
    }
}
