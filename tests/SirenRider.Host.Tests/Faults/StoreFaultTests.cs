/*
 * Starts the real executable over a data folder whose preference store has been damaged, then
 * starts it again and checks the logs, the saved record and any file kept aside. Each case is a
 * Fault row that a theory hands to Check, which builds the folder, does the damage, locks the
 * folder if asked, runs the game, unlocks it and runs once more. A separate fact makes a single
 * run over an undamaged store. Privileges and PermissionsTheoryAttribute see to it that file
 * permissions bind the child process even under root, or that the case is skipped.
 */
using System.Text;
using System.Text.Json;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;

namespace SirenRider.Host.Tests.Faults;

/// <summary>
/// The preference store damaged between runs of the real executable: the game still starts in the
/// main menu, and the run after finds a whole store with a saved record.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
[Collection(nameof(StoreFaultTests))]
public sealed class StoreFaultTests
{
    /// <summary>
    /// One way to damage the store and what must follow. Damage gets the data folder, not the
    /// store's path. KeepsProgress and KeptAside are judged after the second run, while LogLine is
    /// looked for in the first; a null LogLine means no check, not that the log must be silent.
    /// Check applies ReadOnlyFolder itself, after Damage, so Damage can still write.
    /// </summary>
    public sealed record Fault(
        string Name,
        Action<string> Damage,
        bool KeepsProgress,
        bool KeptAside,
        string? LogLine,
        bool ReadOnlyFolder = false,
        bool Unreadable = false)
    {
        /// <summary>
        /// Replaces the text a record generates from its members, so a case shows up under its
        /// short name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The cases fall in two groups: a store that can't be used as a whole is kept aside and
    /// logged, while a sound JSON object with a bad record inside is replaced with defaults and
    /// nothing is kept aside.
    /// </summary>
    private static readonly Fault[] StoreFaults =
    [
        new("deleted", d => File.Delete(SaveFiles.StorePath(d)), KeepsProgress: false, KeptAside: false, LogLine: null),
        new("truncated to half", d =>
        {
            var bytes = File.ReadAllBytes(SaveFiles.StorePath(d));
            // Half of the JSON text has no closing brace, so it can't parse.
            File.WriteAllBytes(SaveFiles.StorePath(d), bytes[..(bytes.Length / 2)]);
        }, false, true, "could not be read"),
        new("garbage bytes", d =>
        {
            var bytes = new byte[4096];
            // The fixed seed gives the same bytes on every run, so a failure can be repeated.
            new Random(7).NextBytes(bytes);
            File.WriteAllBytes(SaveFiles.StorePath(d), bytes);
        }, false, true, "could not be read"),
        new("empty", d => File.WriteAllBytes(SaveFiles.StorePath(d), []), false, true, "could not be read"),
        new("huge", d =>
        {
            // Well-formed, but far beyond any store the game writes.
            using var w = new StreamWriter(SaveFiles.StorePath(d), false, new UTF8Encoding(false));
            w.Write("{\"filler\":\"");
            w.Write(new string('x', 20 * 1024 * 1024));
            // Serialize quotes and escapes the record, so the whole text stays valid JSON and size
            // is the only thing wrong with it.
            w.Write("\",\"" + GameData.StorageKey + "\":" + JsonSerializer.Serialize(SaveFiles.Progress) + "}");
        }, false, true, "could not be read"),
        new("a folder in its place", d =>
        {
            File.Delete(SaveFiles.StorePath(d));
            // The inner folder makes the obstacle non-empty, so a plain non-recursive delete would
            // not clear it.
            Directory.CreateDirectory(Path.Combine(SaveFiles.StorePath(d), "inner"));
        }, false, true, "could not be read"),
        new("not an object", d => File.WriteAllText(SaveFiles.StorePath(d), "[1,2,3]"), false, true, "could not be read"),
        new("record text broken", d => File.WriteAllText(SaveFiles.StorePath(d),
            JsonSerializer.Serialize(new Dictionary<string, string> { [GameData.StorageKey] = SaveFiles.Progress[..40] })), false, false, null),
        new("record of the wrong types", d => File.WriteAllText(SaveFiles.StorePath(d),
            JsonSerializer.Serialize(new Dictionary<string, string> { [GameData.StorageKey] = "{\"allowLvls\":\"five\",\"allowBikes\":null}" })),
            false, false, null),
        new("record held as a number", d => File.WriteAllText(SaveFiles.StorePath(d), "{\"" + GameData.StorageKey + "\":5}"), false, false, null),
    ];

    /// <summary>
    /// These cases mean something only where the system enforces file modes, so they run under
    /// PermissionsTheory. In the last one the locked run can't move the garbage aside; the second
    /// run does, which is why KeptAside is still true.
    /// </summary>
    private static readonly Fault[] PermissionFaults =
    [
        new("not readable", d => File.SetUnixFileMode(SaveFiles.StorePath(d), UnixFileMode.None), false, true, "could not be read", Unreadable: true),
        new("read-only folder", _ => { }, KeepsProgress: true, KeptAside: false, LogLine: "Could not save preferences", ReadOnlyFolder: true),
        new("read-only folder over a garbage file", d => File.WriteAllText(SaveFiles.StorePath(d), "{\"save_0000119\":"), false, true,
            "nor moved aside", ReadOnlyFolder: true),
    ];

    public static TheoryData<Fault> Store() => [.. StoreFaults];

    public static TheoryData<Fault> Permissions() => [.. PermissionFaults];

    [Theory]
    [MemberData(nameof(Store))]
    public void Damaged_store_still_starts_in_the_menu_and_leaves_a_whole_store_for_the_next_run(Fault fault) => Check(fault);

    [PermissionsTheory]
    [MemberData(nameof(Permissions))]
    public void Store_the_game_may_not_read_or_write_still_starts_in_the_menu(Fault fault) => Check(fault);

    /// <summary>
    /// Owns the data folder and removes it even when an assertion fails.
    /// </summary>
    private static void Check(Fault fault)
    {
        var dir = SaveFiles.WithProgress();
        try
        {
            Check(fault, dir);
        }
        finally
        {
            SaveFiles.Remove(dir);
        }
    }

    private static void Check(Fault fault, string dir)
    {
        var config = Path.Combine(dir, "config");
        var original = File.ReadAllBytes(SaveFiles.StorePath(dir));
        fault.Damage(dir);
        // A file made unreadable keeps its bytes (and a user other than root could not read them now).
        var damaged = fault.Unreadable ? original
            : File.Exists(SaveFiles.StorePath(dir)) ? File.ReadAllBytes(SaveFiles.StorePath(dir)) : null;
        // Read before the folder is locked, so that the finally block can put back exactly this
        // mode.
        var folderMode = File.GetUnixFileMode(config);
        if (fault.ReadOnlyFolder)
        {
            // Read and enter only: files in the folder can be opened, but none can be created,
            // renamed or deleted there, not even by the owner.
            File.SetUnixFileMode(config, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead |
                                         UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        }

        GameRun damagedRun;
        try
        {
            damagedRun = GameProcess.Run(SaveFiles.Args(dir), wrapper: fault.ReadOnlyFolder || fault.Unreadable ? Privileges.Unprivileged() : null);
        }
        finally
        {
            // Must come before the second run, which needs to write here, and before the clean-up,
            // which needs to delete here.
            File.SetUnixFileMode(config, folderMode);
        }
        Assert.Equal(120, damagedRun.AssertReachedMainMenu());
        if (fault.LogLine is not null)
        {
            Assert.Contains(fault.LogLine, damagedRun.Err, StringComparison.Ordinal);
        }
        // A folder that stays unwritable is reported, not repeated at every retry.
        Assert.True(damagedRun.Err.Split("Could not save preferences").Length <= 2, damagedRun.Err);
        if (fault.ReadOnlyFolder)
        {
            // Nothing in the folder changed while it could not be written.
            Assert.Equal(damaged, File.ReadAllBytes(SaveFiles.StorePath(dir)));
        }

        var next = GameProcess.Run(SaveFiles.Args(dir));
        Assert.Equal(120, next.AssertReachedMainMenu());
        Assert.DoesNotContain("fail:", next.Err, StringComparison.Ordinal);
        // Only the garbage file in a locked folder is left out: its first run could store no
        // record, so the second has none to load.
        if (!fault.ReadOnlyFolder || fault.KeepsProgress)
        {
            // The damaged run left a whole record (its own defaults or the old one) that the next run reads.
            Assert.Contains("Load game data:{", next.Err, StringComparison.Ordinal);
        }

        var record = SaveFiles.ReadRecord(dir);
        if (fault.KeepsProgress)
        {
            // Both sides go through FromJson and ToJson, so only the values are compared, not the
            // layout of the stored text.
            Assert.Equal(GameData.FromJson(SaveFiles.Progress)!.ToJson(), record.ToJson());
        }
        else
        {
            // The defaults differ from the saved progress in all three values: level 1 against 5,
            // cash 0 against 1234, ten bikes against four.
            Assert.Equal(1, record.allowLvls);
            Assert.Equal(0, record.cash);
            Assert.Equal(10, record.allowBikes.Count);
        }
        var aside = SaveFiles.KeptAside(dir);
        Assert.Equal(fault.KeptAside ? 1 : 0, aside.Length);
        // The folder case has no bytes to compare: damaged is null there, and File.Exists is false
        // for a directory.
        if (fault.KeptAside && damaged is not null && File.Exists(aside[0]))
        {
            // A file that was made unreadable may still have no permissions after the move, so the
            // owner gets them back before the read.
            File.SetUnixFileMode(aside[0], UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(damaged, File.ReadAllBytes(aside[0]));
        }
    }

    [Fact]
    public void Saved_progress_survives_a_normal_run_untouched()
    {
        var dir = SaveFiles.WithProgress();
        var run = GameProcess.Run(SaveFiles.Args(dir));
        Assert.Equal(120, run.AssertReachedMainMenu());
        Assert.Contains("Load game data:" + SaveFiles.Progress, run.Err, StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(SaveFiles.StorePath(dir)));
        // Compared as text, so even a change in the order of the fields would fail.
        Assert.Equal(SaveFiles.Progress, doc.RootElement.GetProperty(GameData.StorageKey).GetString());
        Assert.Empty(SaveFiles.KeptAside(dir));
    }
}

/// <summary>Runs the child where file permissions apply: as root, without the capability that overrides them.</summary>
internal static class Privileges
{
    public static bool IsRoot => Environment.IsPrivilegedProcess;

    /// <summary>
    /// Root regains on exec whatever capabilities the bounding and inheritable sets allow, so the
    /// two that bypass file permissions are taken out of both. Null means no wrapper is needed,
    /// since an ordinary user is bound by permissions already.
    /// </summary>
    public static string[]? Unprivileged() =>
        IsRoot
            ? ["setpriv", "--bounding-set", "-dac_override,-dac_read_search", "--inh-caps", "-dac_override,-dac_read_search"]
            : null;
}

/// <summary>A theory about file permissions; skipped for root where they cannot be made to apply.</summary>
public sealed class PermissionsTheoryAttribute : TheoryAttribute
{
    public PermissionsTheoryAttribute()
    {
        // The platform is checked first; setpriv is looked for only under root, as other users run
        // without it.
        if (!OperatingSystem.IsLinux())
        {
            Skip = "needs Linux file permissions";
        }
        else if (Privileges.IsRoot && Tools.Find("setpriv") is null)
        {
            Skip = "running as root without setpriv: permissions do not apply";
        }
    }
}
