using SirenRider.Gameplay.Progress;

namespace SirenRider.Host.Tests.Faults;

/// <summary>The level results file when its folder will not take it: the game plays on, says so once, saves it later.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ResultsFileFaultTests
{
    private static string ResultsPath(string dir) => Path.Combine(dir, "data", LevelResults.FileName);

    private static string[] Args(string dir) =>
        ["--headless", "--level", "1", "--seed", "4", "--autopilot", "--frames", "2400", "--data-dir", dir, "--report"];

    [PermissionsTheory]
    [InlineData("a won level")]
    public void A_data_folder_the_game_may_not_write_to_is_logged_once_and_the_next_run_writes_the_results(string what)
    {
        var dir = Tools.TempDir();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var mode = File.GetUnixFileMode(data);
        try
        {
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead |
                                       UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            GameRun locked;
            try
            {
                locked = GameProcess.Run(Args(dir), wrapper: Privileges.Unprivileged());
            }
            finally
            {
                File.SetUnixFileMode(data, mode);
            }

            // The try at the start and the win at the end could not be written: one line says so, and the level went on to its end.
            Assert.Contains("\"levelState\":\"won\"", locked.Out, StringComparison.Ordinal);
            Assert.Equal(2, locked.Err.Split("Could not save the level results").Length);
            Assert.False(File.Exists(ResultsPath(dir)), what);

            var next = GameProcess.Run(Args(dir));
            Assert.Contains("\"levelState\":\"won\"", next.Out, StringComparison.Ordinal);
            var results = LevelResults.Open(ResultsPath(dir));
            Assert.Equal(1, results.Tries(1));
            Assert.NotNull(results.BestTime(1));
        }
        finally
        {
            SaveFiles.Remove(dir);
        }
    }
}
