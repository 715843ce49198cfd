/*
 * Tests the preference store, the opening of links and the choice of data folders. The store tests
 * write to a temporary directory of their own and reopen the file, so they judge what reached the
 * disk and not what is in memory. Failed writes are produced by a file layer that lets a set
 * number of bytes through and then throws. Preferences, Application and DataFolders are configured
 * through static members, so a test sets up what it needs before it checks.
 */
using System.Text;
using SirenRider.Engine.Services;

namespace SirenRider.Engine.Tests.Core;

public sealed class ServicesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each gets an empty
    /// directory, which Dispose removes.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("siren-prefs");

    private string StorePath => Path.Combine(dir.FullName, "prefs.json");

    public void Dispose() => dir.Delete(recursive: true);

    [Fact]
    public void The_store_round_trips_text_and_integers_and_deletes_keys()
    {
        var store = PreferenceStore.Open(StorePath);
        store.SetString("save_0000119", "{\"sfx\":true}");
        store.SetInt("DeviceID", 7);
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        Assert.True(store.Save());

        var again = PreferenceStore.Open(StorePath);

        Assert.Equal("{\"sfx\":true}", again.GetString("save_0000119"));
        Assert.Equal(7, again.GetInt("DeviceID"));
        Assert.False(again.HasKey("gone"));
        // Reading a text value as an integer gives the default 0 and does not throw.
        Assert.Equal(0, again.GetInt("save_0000119"));
        Assert.Equal("fallback", again.GetString("missing", "fallback"));
    }

    [Fact]
    public void A_write_that_fails_midway_leaves_the_old_store_whole()
    {
        var first = PreferenceStore.Open(StorePath);
        first.SetString("save_0000119", "old record");
        first.Save();
        using var log = Log.Record();

        // Ten bytes are far fewer than the 5000 characters set below, so the write breaks off
        // inside the temporary file, before it can replace the real one.
        var failing = PreferenceStore.Open(StorePath, new FailingFiles(failAfterBytes: 10));
        failing.SetString("save_0000119", new string('n', 5000));

        Assert.False(failing.Save());
        // A failed save must leave the change marked as unsaved, or a later save could pass over
        // it.
        Assert.True(failing.IsDirty);
        Assert.Equal("old record", PreferenceStore.Open(StorePath).GetString("save_0000119"));
        Assert.False(File.Exists(StorePath + ".tmp"));
        Assert.Contains(log.Lines, l => l.Level == LogLevelKind.Error);
    }

    [Fact]
    public void A_store_that_keeps_failing_to_write_logs_it_once()
    {
        using var log = Log.Record();
        var failing = PreferenceStore.Open(StorePath, new FailingFiles(failAfterBytes: 10));
        for (var i = 0; i < 5; i++)
        {
            // Makes a fresh change on each pass, so every Save has something to write and fails
            // anew, while the log may still gain just one error.
            failing.SetInt("tries", i);
            Assert.False(failing.Save());
        }

        Assert.Single(log.Lines, l => l.Level == LogLevelKind.Error);
    }

    /// <summary>
    /// The cases are JSON cut short, text that is not JSON, valid JSON whose root is an array, and
    /// an object with a nested value. The last two show that a wrong shape counts as unreadable
    /// too.
    /// </summary>
    [Theory]
    [InlineData("{\"save_0000119\": \"trunc")]
    [InlineData("garbage \u0001\u0002")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k\": {\"nested\": 1}}")]
    public void An_unreadable_store_is_kept_aside_and_the_game_starts_empty(string content)
    {
        // Encoding.UTF8 puts a byte order mark before the content. ReadAllText drops it again, so
        // the backup can be compared with the plain string.
        File.WriteAllText(StorePath, content, Encoding.UTF8);
        using var log = Log.Record();

        var store = PreferenceStore.Open(StorePath);

        Assert.Equal(0, store.Count);
        Assert.False(File.Exists(StorePath));
        var backup = Assert.Single(dir.GetFiles("prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(backup.FullName));
        Assert.Contains(log.Lines, l => l.Level == LogLevelKind.Warning);
        // The store must stay usable after the bad file has been moved away, and its next save
        // creates a new file under the usual name.
        store.SetInt("fresh", 1);
        Assert.True(store.Save());
        Assert.Equal(1, PreferenceStore.Open(StorePath).GetInt("fresh"));
    }

    [Fact]
    public void Changes_are_written_soon_after_they_are_made()
    {
        var host = new HeadlessHost();
        Preferences.Use(PreferenceStore.Open(StorePath));
        // The test never calls Save: the value can reach the disk only through this hook, which
        // runs as the frames below end.
        EngineLoop.FrameEnded += Preferences.FlushIfDue;

        Preferences.SetString("key", "value");
        host.AdvanceSeconds(1f);

        Assert.Equal("value", PreferenceStore.Open(StorePath).GetString("key"));
    }

    [Theory]
    [InlineData("https://example.org/app?id=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/relative/path", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("", false)]
    public void Only_absolute_web_links_are_opened(string url, bool opened)
    {
        _ = new HeadlessHost();
        var services = new HeadlessApplicationServices();
        Application.Services = services;

        Assert.Equal(opened, Application.OpenURL(url));
        // Counts what reached the services, so a refused link must be stopped before it is handed
        // on, not merely reported as false.
        Assert.Equal(opened ? 1 : 0, services.OpenedUrls.Count);
    }

    [Fact]
    public void Data_folders_follow_the_xdg_variables_and_a_data_dir_puts_all_under_it()
    {
        // XDG_CONFIG_HOME is absolute and is used. XDG_DATA_HOME is relative, so the default under
        // HOME applies, and the state variable is left out to test its default.
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = Path.Combine(dir.FullName, "home"),
            ["XDG_CONFIG_HOME"] = Path.Combine(dir.FullName, "cfg"),
            ["XDG_DATA_HOME"] = "relative/ignored",
        };
        // The XDG rules are checked on Linux only; the explicit data directory below is checked on
        // every platform.
        if (OperatingSystem.IsLinux())
        {
            DataFolders.Configure(null, k => env.GetValueOrDefault(k));

            Assert.Equal(Path.Combine(dir.FullName, "cfg", "siren-rider"), DataFolders.ConfigDir);
            Assert.Equal(Path.Combine(dir.FullName, "home", ".local", "share", "siren-rider"), DataFolders.DataDir);
            Assert.Equal(Path.Combine(dir.FullName, "home", ".local", "state", "siren-rider", "log.txt"), DataFolders.LogFile);
        }

        DataFolders.Configure(Path.Combine(dir.FullName, "run"));

        Assert.StartsWith(Path.Combine(dir.FullName, "run"), DataFolders.PreferencesFile, StringComparison.Ordinal);
        Assert.StartsWith(Path.Combine(dir.FullName, "run"), DataFolders.DataDir, StringComparison.Ordinal);
        // Configure must also create the directory, not just work out its path.
        Assert.True(Directory.Exists(DataFolders.StateDir));
    }

    /// <summary>Writes a few bytes of the temporary file and then fails, as a full disk or a crash would.</summary>
    private sealed class FailingFiles(int failAfterBytes) : IStoreFiles
    {
        public Stream CreateTemp(string path) => new FailingStream(new FileStream(path, FileMode.Create), failAfterBytes);

        public void Replace(string tempPath, string targetPath) => File.Move(tempPath, targetPath, true);

        /// <summary>
        /// Does nothing, as these tests read the files back in the same process and need no flush
        /// of the directory entry.
        /// </summary>
        public void SyncDirectory(string directory)
        {
        }
    }

    private sealed class FailingStream(FileStream inner, int limit) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => inner.Position = value; }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => inner.SetLength(value);

        /// <summary>
        /// Passes on what still fits and then throws, leaving a partly written file. With a limit
        /// of 10, a first write of 4096 bytes stores 10 and fails; a later one has 0 left and fails
        /// at once. A write that exactly reaches the limit succeeds. Span writes arrive here too,
        /// through the base class.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            var allowed = (int)Math.Max(0, limit - inner.Position);
            inner.Write(buffer, offset, Math.Min(allowed, count));
            if (count > allowed)
            {
                throw new IOException("disk full");
            }
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // Closes the real file, without which the temporary file would stay open and could
                // not be deleted on some platforms.
                inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
