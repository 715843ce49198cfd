/*
 * Checks LevelResults against real files in a temporary folder that each test has to itself. Most
 * tests change the record through CountTry or RecordWin and then open the same path a second time,
 * so the values compared come from the disk and not from memory. The others damage the file, put a
 * folder in its place or make the writer refuse, and check what is kept, what is logged and when
 * the record is written again.
 */
using SirenRider.Engine;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Progress;

namespace SirenRider.Gameplay.Tests.Level;

/// <summary>The tries and best times of the levels, in a file of their own.</summary>
public sealed class LevelResultsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so no two of
    /// them share a folder.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("siren-results");

    private string FilePath => Path.Combine(dir.FullName, LevelResults.FileName);

    /// <summary>
    /// Recursive, because tests also leave set-aside copies and folders beside the record.
    /// </summary>
    public void Dispose() => dir.Delete(recursive: true);

    [Fact]
    public void A_missing_file_is_an_empty_record_written_with_the_first_result_and_read_back_whole()
    {
        var results = LevelResults.Open(FilePath);
        Assert.Equal(0, results.Tries(4));
        Assert.Null(results.BestTime(4));
        // Opening alone writes nothing; the file first appears with a result to save.
        Assert.False(File.Exists(FilePath));

        results.CountTry(4);
        results.CountTry(4);
        results.CountTry(9);
        Assert.True(results.RecordWin(4, 83.456f));

        var again = LevelResults.Open(FilePath);
        Assert.Equal(2, again.Tries(4));
        Assert.Equal(1, again.Tries(9));
        // Times are kept to hundredths of a second: 83.456 comes back as 83.46.
        Assert.Equal(83.46f, again.BestTime(4));
        Assert.Null(again.BestTime(9));
        // Nothing but the file itself: the temporary file it was written through is gone.
        Assert.Equal([LevelResults.FileName], dir.GetFiles().Select(f => f.Name));
    }

    [Fact]
    public void A_win_records_a_best_time_a_slower_win_keeps_it_a_faster_one_replaces_it()
    {
        var results = LevelResults.Open(FilePath);

        Assert.True(results.RecordWin(7, 95f));
        Assert.False(results.RecordWin(7, 110f));
        // Equalling the best time is no new record; only a strictly faster win returns true.
        Assert.False(results.RecordWin(7, 95f));
        Assert.Equal(95f, results.BestTime(7));
        Assert.True(results.RecordWin(7, 71.2f));
        Assert.Equal(71.2f, LevelResults.Open(FilePath).BestTime(7));
        // Levels are kept apart, and a number that is no level is no record.
        Assert.Null(results.BestTime(8));
        // Levels run from 1 to 20, so 21 and 0 lie just outside each end. They are refused with
        // false, not with an exception.
        Assert.False(results.RecordWin(21, 10f));
        Assert.False(results.RecordWin(0, 10f));
    }

    /// <summary>
    /// Several rows hold readable tries for level 3, the level the test asks about. A reader that
    /// salvaged part of a damaged file would therefore show a count other than 0.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles() => new()
    {
        { "cut short", "{\"levels\":[{\"level\":3,\"tries\":2" },
        { "not JSON", "best times: lots" },
        { "no list of levels", "[1, 2, 3]" },
        { "a level that is no level", "{\"levels\":[{\"level\":21,\"tries\":1}]}" },
        { "a level twice", "{\"levels\":[{\"level\":3,\"tries\":1},{\"level\":3,\"tries\":4}]}" },
        { "tries below zero", "{\"levels\":[{\"level\":3,\"tries\":-1}]}" },
        { "a best time that is text", "{\"levels\":[{\"level\":3,\"tries\":1,\"best\":\"fast\"}]}" },
        { "a best time below zero", "{\"levels\":[{\"level\":3,\"tries\":1,\"best\":-4}]}" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_the_record_starts_afresh(string damage, string text)
    {
        File.WriteAllText(FilePath, text);
        // Recording has to begin before Open, which is where the warning is logged.
        using var rec = Log.Record();

        var results = LevelResults.Open(FilePath);

        Assert.Equal(0, results.Tries(3));
        Assert.Null(results.BestTime(3));
        var aside = Assert.Single(dir.GetFiles(LevelResults.FileName + ".corrupt-*"));
        // The set-aside copy must hold the damaged text unchanged, so nothing of the player's file
        // is lost.
        Assert.Equal(text, File.ReadAllText(aside.FullName));
        Assert.Contains(rec.Lines, l => l.Level == LogLevelKind.Warning && l.Message.Contains("could not be read", StringComparison.Ordinal));
        results.CountTry(3);
        Assert.True(LevelResults.Open(FilePath).Tries(3) == 1, $"{damage}: the fresh record was not written whole");
    }

    [Fact]
    public void A_folder_in_the_files_place_is_moved_aside_too()
    {
        // A directory with the record's name makes both reading and writing the file impossible
        // until it is moved.
        Directory.CreateDirectory(FilePath);

        var results = LevelResults.Open(FilePath);
        results.CountTry(1);

        Assert.Single(dir.GetDirectories(LevelResults.FileName + ".corrupt-*"));
        Assert.Equal(1, LevelResults.Open(FilePath).Tries(1));
    }

    [Fact]
    public void A_folder_that_takes_no_writes_is_logged_once_and_the_record_is_written_once_it_does()
    {
        // The writer below captures this variable itself, so setting it to false later lets the
        // same LevelResults object write.
        var refuse = true;
        var results = LevelResults.Open(FilePath, (path, bytes) =>
        {
            if (refuse)
            {
                throw new UnauthorizedAccessException("Access to the path is denied.");
            }
            RegularFiles.WriteReplacing(path, bytes);
        });
        using var rec = Log.Record();

        results.CountTry(2);
        results.CountTry(2);
        results.RecordWin(2, 64f);

        // Three changes were made while the writer refused, yet only one error line may appear.
        Assert.Single(rec.Lines, l => l.Level == LogLevelKind.Error);
        Assert.True(results.IsDirty);
        Assert.False(File.Exists(FilePath));
        // The game plays on with what it has: the record is whole in memory.
        Assert.Equal(2, results.Tries(2));
        Assert.Equal(64f, results.BestTime(2));

        refuse = false;
        // Clearing the flag saves nothing by itself. This next change triggers the write, which
        // carries the earlier results for level 2 along with the new try for level 5.
        results.CountTry(5);

        Assert.False(results.IsDirty);
        Assert.Contains(rec.Messages, m => m.Contains("saved to", StringComparison.Ordinal) && m.Contains("again", StringComparison.Ordinal));
        var written = LevelResults.Open(FilePath);
        Assert.Equal(2, written.Tries(2));
        Assert.Equal(64f, written.BestTime(2));
        Assert.Equal(1, written.Tries(5));
    }
}
