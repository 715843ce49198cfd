/*
 * Starts the store probe twelve times on the same preference file, kills it while it saves, and
 * opens the file in this process after each kill. The file is kept between kills, so the round
 * number read back may stay or grow but not fall.
 */
using System.Diagnostics;
using SirenRider.Engine.Services;

namespace SirenRider.Engine.Tests.Robustness;

/// <summary>A process killed in the middle of saving never leaves a broken store behind.</summary>
public sealed class StoreCrashTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("siren-crash");

    public void Dispose() => dir.Delete(recursive: true);

    private static string ProbePath()
    {
        // tests/SirenRider.Engine.Tests/bin/<configuration>/net10.0/ → tests/SirenRider.StoreProbe/bin/<configuration>/net10.0/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        // Four steps up from the framework folder: configuration, bin, the test project, then
        // tests.
        var tests = here.Parent.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(tests, "SirenRider.StoreProbe", "bin", configuration, framework, "SirenRider.StoreProbe.dll");
    }

    [Fact]
    public void Killing_a_process_that_saves_in_a_loop_leaves_the_old_or_the_new_store_never_a_broken_one()
    {
        var probe = ProbePath();
        Assert.True(File.Exists(probe), $"store probe not built at {probe}");
        var path = Path.Combine(dir.FullName, "prefs.json");
        // The fixed seed repeats the same delays in each run, though where a kill lands inside a
        // save still depends on scheduling.
        var random = new Random(1234);
        var lastRound = -1;
        for (var kill = 0; kill < 12; kill++)
        {
            using var process = Process.Start(new ProcessStartInfo("dotnet")
            {
                ArgumentList = { "exec", probe, path },
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            // Wait until the probe is saving, then kill it at a random moment.
            var started = process.StandardOutput.ReadLine();
            // ReadLine gives null if the probe ended without printing anything.
            Assert.NotNull(started);
            Thread.Sleep(random.Next(5, 120));
            process.Kill(entireProcessTree: true);
            process.WaitForExit();

            using var log = Log.Record();
            var store = PreferenceStore.Open(path);
            Assert.DoesNotContain(log.Lines, l => l.Level != LogLevelKind.Info);
            var round = store.GetInt("round");
            var record = store.GetString("save_0000119");
            Assert.True(round >= lastRound, $"round went back from {lastRound} to {round}");
            // Length and letter both follow from the round, so a mix of two saves shows up. Round
            // 8 gives 8 % 7 = 1, hence 10000 characters, and 8 % 26 = 8, hence the letter i.
            Assert.Equal(1000 + (round % 7 * 9000), record.Length);
            Assert.All(record, c => Assert.Equal((char)('a' + (round % 26)), c));
            lastRound = round;
        }
        // Without this the loop could pass on a store that was never written.
        Assert.True(lastRound > 0);
        Assert.Empty(dir.GetFiles("prefs.json.corrupt-*"));
    }
}
