/*
 * Puts damaged text, pipes, links and folders where a store or a plain file is expected, and
 * checks how PreferenceStore.Open and RegularFiles deal with them. xUnit makes a new instance of
 * the class for each test case and disposes it afterwards, so each case has its own temporary
 * folder. The tables Stores and Reads feed the two theories. Their reads go through Bounded, so
 * one that blocks on a pipe ends as a failed test.
 */
using System.Diagnostics;
using System.Text;
using SirenRider.Engine.Services;

namespace SirenRider.Engine.Tests.Robustness;

/// <summary>
/// What stands in the place of the game's files between runs: damaged text, pipes, links, folders.
/// Every read is bounded: a read that blocks fails the test instead of hanging it.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class HostileFileTests : IDisposable
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(10);
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("siren-hostile");

    private string StorePath => Path.Combine(dir.FullName, "prefs.json");

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>Makes a named pipe (nothing ever writes to it).</summary>
    internal static void MakeFifo(string path)
    {
        // The argument list passes the path as one argument without a shell, so a space in it
        // needs no quoting.
        using var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
        // The wait comes first because ExitCode can be read only after the process has ended; on a
        // timeout the second half is not evaluated.
        Assert.True(p.WaitForExit(Guard) && p.ExitCode == 0, "mkfifo failed");
    }

    // A bounded call: if it blocks on the pipe, a writer is opened to free it and the test fails.
    private static T Bounded<T>(string fifo, Func<T> call)
    {
        // Opening a pipe for reading blocks until somebody opens it for writing, so the call runs
        // on a pool thread while this one waits no longer than Guard. An exception from the call
        // comes out of Wait wrapped in an AggregateException.
        var task = Task.Run(call);
        if (!task.Wait(Guard))
        {
            // Opening the write end lets the blocked reader go on, and closing it at once gives
            // that reader an end of file, so the pool thread is not left hanging.
            using (new FileStream(fifo, FileMode.Open, FileAccess.Write))
            {
            }
            Assert.Fail("the read blocked on " + fifo);
        }
        return task.GetAwaiter().GetResult();
    }

    public sealed record StoreDamage(string Name, Action<string> Make)
    {
        /// <summary>
        /// xUnit shows the argument's text in the name of the test case, so the short name replaces
        /// the record's own listing of its properties.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each entry holds an action instead of a ready file, because the path lies in a folder that
    /// exists only once the test instance has been made.
    /// </summary>
    public static TheoryData<StoreDamage> Stores() =>
    [
        new("invalid UTF-8 inside a text", p => File.WriteAllBytes(p, [.. "{\"save_0000119\":\"ab"u8, 0xC3, 0x28, 0xFF, .. "\"}"u8])),
        new("a lone surrogate escape", p => File.WriteAllText(p, "{\"save_0000119\":\"x\\ud800y\"}")),
        new("a lone surrogate in a key", p => File.WriteAllText(p, "{\"\\udc00\":1}")),
        new("a named pipe", MakeFifo),
        new("a folder", p => Directory.CreateDirectory(Path.Combine(p, "inner"))),
        new("a link to a pipe", p =>
        {
            MakeFifo(p + ".pipe");
            File.CreateSymbolicLink(p, p + ".pipe");
        }),
    ];

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_store_that_cannot_be_read_is_set_aside_and_the_game_starts_afresh(StoreDamage damage)
    {
        damage.Make(StorePath);
        // Recording starts before the store is opened, so that the warning given while opening is
        // caught.
        using var log = Log.Record();

        var store = Bounded(StorePath, () => PreferenceStore.Open(StorePath));

        Assert.Equal(0, store.Count);
        // Searching for file system entries and not just files lets the same check cover the case
        // where a folder was set aside.
        Assert.Single(dir.GetFileSystemInfos("prefs.json.corrupt-*"));
        Assert.Contains(log.Lines, l => l.Level == LogLevelKind.Warning && l.Message.Contains(StorePath, StringComparison.Ordinal));
        store.SetInt("fresh", 1);
        Assert.True(store.Save());
        // Opening the path again reads from disk, which shows that the damaged entry no longer
        // occupies it and that the save landed there.
        Assert.Equal(1, PreferenceStore.Open(StorePath).GetInt("fresh"));
    }

    [Fact]
    public void A_store_linked_to_a_plain_file_elsewhere_is_read()
    {
        var elsewhere = Path.Combine(dir.FullName, "dotfiles-prefs.json");
        File.WriteAllText(elsewhere, "{\"cash\":5}");
        File.CreateSymbolicLink(StorePath, elsewhere);

        Assert.Equal(5, PreferenceStore.Open(StorePath).GetInt("cash"));
    }

    /// <summary>
    /// The reason is a fragment of the expected error text; it is compared only in rows where read
    /// is false.
    /// </summary>
    public static TheoryData<string, bool, bool, string> Reads() => new()
    {
        // name, follow links, read, reason
        { "plain", false, true, "" },
        { "empty", false, false, "empty or not a plain file" },
        { "pipe", false, false, "empty or not a plain file" },
        { "folder", false, false, "a folder" },
        { "link", false, false, "symbolic link" },
        { "link", true, true, "" },
        { "link to pipe", true, false, "empty or not a plain file" },
        { "dangling link", true, false, "no such file" },
        { "missing", false, false, "no such file" },
        { "large", false, false, "more than the 64" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Only_plain_files_of_a_bounded_size_are_read(string kind, bool followLinks, bool read, string reason)
    {
        var plain = Path.Combine(dir.FullName, "plain");
        // The plain file is written for every kind because the link cases point at it.
        File.WriteAllText(plain, "hello");
        var path = Path.Combine(dir.FullName, "target");
        switch (kind)
        {
            case "plain":
                path = plain;
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "pipe":
                MakeFifo(path);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "link":
                File.CreateSymbolicLink(path, plain);
                break;
            case "link to pipe":
                MakeFifo(path + ".pipe");
                File.CreateSymbolicLink(path, path + ".pipe");
                break;
            case "dangling link":
                File.CreateSymbolicLink(path, path + ".gone");
                break;
            case "large":
                // One byte more than the limit of 64 passed to TryRead below.
                File.WriteAllBytes(path, new byte[65]);
                break;
            default:
                // The kind "missing" ends here: nothing is created at the target path.
                break;
        }

        // The out variables belong to the lambda, so they are handed back in a tuple. Its last two
        // elements take the names bytes and error, while the first has no name and is read as
        // Item1.
        var ok = Bounded(path, () => (RegularFiles.TryRead(path, 64, followLinks, out var bytes, out var error), bytes, error));

        Assert.Equal(read, ok.Item1);
        if (read)
        {
            Assert.Equal("hello", Encoding.UTF8.GetString(ok.bytes));
        }
        else
        {
            Assert.Contains(reason, ok.error, StringComparison.Ordinal);
            Assert.Empty(ok.bytes);
        }
    }

    [Fact]
    public void A_write_over_a_link_replaces_the_link_and_leaves_its_target_alone()
    {
        var outside = Path.Combine(dir.FullName, "outside.txt");
        File.WriteAllText(outside, "precious");
        // The link gets a folder of its own so that the final count sees only what the write
        // leaves there: one entry, with no temporary file beside it.
        var cache = Path.Combine(dir.FullName, "cache");
        Directory.CreateDirectory(cache);
        var path = Path.Combine(cache, "Zoro_1a.png");
        File.CreateSymbolicLink(path, outside);

        RegularFiles.WriteReplacing(path, "downloaded"u8);

        Assert.Equal("precious", File.ReadAllText(outside));
        // LinkTarget is null for anything that is not a link, so this proves a real file now
        // stands at the path.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("downloaded", File.ReadAllText(path));
        Assert.Single(Directory.GetFileSystemEntries(cache));
    }
}
