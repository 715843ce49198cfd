namespace SirenRider.Host.Tests.Faults;

/// <summary>
/// A pipe planted where the game reads its gamepad mappings, read in this process (so with the
/// engine's data folders and log, beside the other tests that use them).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PlantedMappingsTests
{
    [Fact]
    public async Task A_pipe_in_place_of_the_gamepad_mappings_is_passed_over_with_a_warning()
    {
        var dir = Tools.TempDir();
        Engine.Services.DataFolders.Configure(dir);
        var path = Path.Combine(Engine.Services.DataFolders.ConfigDir, "gamecontrollerdb.txt");
        PlantedFileTests.MakeFifo(path);
        using var log = Engine.Log.Record();

        var read = Task.Run(Platform.RaylibInput.LoadGamepadMappings);
        var finished = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))) == read;
        if (!finished)
        {
            // Free the blocked reader before failing.
            using (new FileStream(path, FileMode.Open, FileAccess.Write))
            {
            }
        }

        Assert.True(finished, "reading the mappings blocked on the pipe");
        Assert.Contains(log.Lines, l => l.Level == Engine.LogLevelKind.Warning &&
                                        l.Message.Contains(path, StringComparison.Ordinal));
        SaveFiles.Remove(dir);
    }
}
