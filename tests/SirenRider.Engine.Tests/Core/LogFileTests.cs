/*
 * Tests the log from the static Log calls down to the bytes on disk, in a temporary folder made
 * for each test. Route connects Log to a file provider, and disposing that provider closes the
 * file, so tests read it only after the using block. Log.Record captures messages in memory for
 * the tests on escaping, length limits and exceptions. Log is global, so Dispose points it at a
 * null logger before the folder is deleted.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using SirenRider.Engine.Services;

namespace SirenRider.Engine.Tests.Core;

/// <summary>The log file as the executable sets it up: levels, rotation, and lines made safe.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("siren-log");

    private string LogPath => Path.Combine(dir.FullName, "log.txt");

    public void Dispose()
    {
        Log.Configure(NullLoggerFactory.Instance);
        dir.Delete(recursive: true);
    }

    /// <summary>
    /// Returns the provider so that the caller decides when the file is closed. A small maxBytes
    /// makes rotation happen after few lines.
    /// </summary>
    private FileLoggerProvider Route(bool verbose, long maxBytes = FileLoggerProvider.DefaultMaxFileBytes)
    {
        var provider = new FileLoggerProvider(LogPath, verbose, maxBytes);
        var factory = LoggerFactory.Create(b =>
        {
            // The factory drops debug messages by default. Without this line they would not reach
            // the provider, and its verbose flag would have no effect.
            b.SetMinimumLevel(LogLevel.Debug);
            b.AddProvider(provider);
        });
        Log.Configure(factory);
        return provider;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_chatter_reaches_the_file_only_when_verbose(bool verbose)
    {
        using (Route(verbose))
        {
            Log.Debug("Road_12 snapped to road surface!");
            Log.Info("Load game data:{}");
            Log.Warning("a warning");
        }
        var lines = File.ReadAllLines(LogPath);
        // Compares only the end of each line, from the level name on, because what comes before it
        // changes from run to run.
        Assert.Equal(verbose, lines.Any(l => l.EndsWith(" debug Road_12 snapped to road surface!", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.EndsWith(" info Load game data:{}", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(" warn a warning", StringComparison.Ordinal));
    }

    [Fact]
    public void The_file_rotates_into_at_most_two_older_files_of_bounded_size()
    {
        const long max = 4096;
        using (Route(verbose: false, max))
        {
            // Each message is 51 characters, so 2000 of them come to over 100,000 bytes. Three
            // files of about 4096 bytes cannot hold that, so the oldest lines must be dropped.
            for (var i = 0; i < 2000; i++)
            {
                Log.Info($"line {i:D5} " + new string('x', 40));
            }
        }
        var files = dir.GetFiles().Select(f => f.Name).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["log.txt", "log.txt.1", "log.txt.2"], files);
        // One line may carry a file past the bound; never more.
        Assert.All(dir.GetFiles(), f => Assert.InRange(f.Length, 1, max + 200));
        // The newest lines are in log.txt, the ones just before them in log.txt.1.
        var current = File.ReadAllLines(LogPath);
        var older = File.ReadAllLines(LogPath + ".1");
        Assert.EndsWith("line 01999 " + new string('x', 40), current[^1], StringComparison.Ordinal);
        // The number is the fifth field between spaces, after two leading fields, the level and
        // the word "line".
        var lastOlder = int.Parse(older[^1].Split(' ')[4], System.Globalization.CultureInfo.InvariantCulture);
        var firstCurrent = int.Parse(current[0].Split(' ')[4], System.Globalization.CultureInfo.InvariantCulture);
        // Consecutive numbers show that no line is lost or written twice when the file rotates.
        Assert.Equal(lastOlder + 1, firstCurrent);
    }

    [Fact]
    public void A_start_with_a_full_log_file_rotates_it_first()
    {
        // 5001 bytes, already over the limit of 4096 before anything is logged. The old file must
        // move aside whole, and the new one holds only the new line.
        File.WriteAllText(LogPath, new string('o', 5000) + "\n");
        using (Route(verbose: false, maxBytes: 4096))
        {
            Log.Info("fresh start");
        }
        Assert.Equal(5001, new FileInfo(LogPath + ".1").Length);
        Assert.Single(File.ReadAllLines(LogPath));
    }

    public static TheoryData<string, string> Hostile() => new()
    {
        { "bad\nforged 2026-01-01 info line", "bad\\nforged 2026-01-01 info line" },
        { "nul\0byte\r", "nul\\0byte\\r" },
        { "esc\u001b[31mred\u0085", "esc\\u001B[31mred\\u0085" },
        { "sep\u2028arator", "sep\\u2028arator" },
        { "lone \ud800 surrogate", "lone \\uD800 surrogate" },
        { "pair \ud83d\ude00 kept", "pair \ud83d\ude00 kept" },
        { "tab\tand plain text", "tab\\tand plain text" },
    };

    /// <summary>
    /// The rows are not enumerated at discovery, so these odd strings are read only when the test
    /// runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile), DisableDiscoveryEnumeration = true)]
    public void Outside_text_is_one_escaped_line(string message, string logged)
    {
        using var rec = Log.Record();
        using (Route(verbose: false))
        {
            Log.Warning("Cross-promotion: " + message);
        }
        // The recorded message is escaped as well, so the escaping is not left to the file
        // provider.
        Assert.Equal("Cross-promotion: " + logged, rec.Lines.Single().Message);
        var lines = File.ReadAllLines(LogPath);
        Assert.Single(lines);
        Assert.EndsWith("Cross-promotion: " + logged, lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_huge_message_is_capped_with_an_ellipsis()
    {
        using var rec = Log.Record();
        Log.Warning("Failed to parse slot int from '" + new string('9', 300_000) + "'");
        var message = rec.Lines.Single().Message;
        // The one extra character is the ellipsis, which is added after the cut.
        Assert.Equal(Log.MaxMessageLength + 1, message.Length);
        Assert.EndsWith("\u2026", message, StringComparison.Ordinal);
        Assert.StartsWith("Failed to parse slot int from '999", message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_cut_never_splits_a_surrogate_pair()
    {
        using var rec = Log.Record();
        // The letters leave room for one more character, which would be the first half of an
        // emoji. The cut must drop the whole pair, so the result is one character shorter than in
        // the test above.
        Log.Info(new string('a', Log.MaxMessageLength - 1) + string.Concat(Enumerable.Repeat("\ud83d\ude00", 10)));
        var message = rec.Lines.Single().Message;
        Assert.Equal(new string('a', Log.MaxMessageLength - 1) + "\u2026", message);
    }

    [Fact]
    public void An_exception_keeps_its_stack_but_its_message_stays_on_one_line()
    {
        using var rec = Log.Record();
        try
        {
            // Thrown, not just created, so that the exception has a stack trace to log.
            throw new InvalidDataException("bytes\nfrom a file", new IOException("inner\0text"));
        }
        catch (InvalidDataException e)
        {
            Log.Exception(e, "Decoding failed");
        }
        // Only the breaks between the header and the stack lines may split the text. Those inside
        // the outer and inner messages are escaped and stay on the first line.
        var lines = rec.Lines.Single().Message.Split(Environment.NewLine);
        Assert.Equal("Decoding failed: System.IO.InvalidDataException: bytes\\nfrom a file ---> System.IO.IOException: inner\\0text", lines[0]);
        Assert.Contains(nameof(An_exception_keeps_its_stack_but_its_message_stays_on_one_line), lines[1], StringComparison.Ordinal);
    }
}
