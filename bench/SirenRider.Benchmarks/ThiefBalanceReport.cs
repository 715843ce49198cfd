using System.Globalization;
using SirenRider.Engine;

namespace SirenRider.Benchmarks;

/// <summary>
/// The thief balance tables: every chosen level and seed played with the bike standing at its start and
/// with a stand-in rider close behind the thief, one row per run, then a summary per table.
/// </summary>
/// <remarks>
/// <c>dotnet run -c Release --project bench/SirenRider.Benchmarks -- thief [--rider standing|chasing|both]
/// [--levels 1,2,3,5,8,13] [--seeds 1-8] [--trace] [--no-traffic] [--drive [--patrol]]</c>. <c>--trace</c> prints
/// the thief's collisions and a line a second; <c>--drive</c> laps each level's loop for 60 s without traffic
/// and counts what the thief touched (<c>--patrol</c> adds the patrol cars' distances and contacts).
/// </remarks>
public static class ThiefBalanceReport
{
    public static int Run(string[] args)
    {
        var levels = RunArgs.Numbers(args, "--levels", [1, 2, 3, 5, 8, 13]);
        var seeds = RunArgs.Numbers(args, "--seeds", [1, 2, 3, 4, 5, 6, 7, 8]);
        var riders = (RunArgs.Option(args, "--rider") ?? "both") switch
        {
            "standing" => [ThiefRider.Standing],
            "chasing" => [ThiefRider.Chasing],
            _ => new[] { ThiefRider.Standing, ThiefRider.Chasing },
        };
        using var log = Log.Record();
        if (args.Contains("--drive"))
        {
            Console.WriteLine(ThiefDriveResult.Header);
            foreach (var level in levels)
            {
                Console.WriteLine(ThiefRun.Drive(level).Row());
                if (args.Contains("--patrol"))
                {
                    Console.WriteLine("       " + ThiefRun.PatrolReport);
                }
            }
            return 0;
        }
        foreach (var rider in riders)
        {
            Console.WriteLine($"== {rider} ==");
            Console.WriteLine(ThiefRunResult.Header);
            var results = new List<ThiefRunResult>();
            foreach (var level in levels)
            {
                foreach (var seed in seeds)
                {
                    var r = ThiefRun.Play(level, seed, rider, trace: args.Contains("--trace") ? Console.Out : null,
                        traffic: !args.Contains("--no-traffic"));
                    results.Add(r);
                    Console.WriteLine(r.Row());
                }
            }
            Summarise(results);
        }
        var errors = log.Lines.Count(l => l.Level == LogLevelKind.Error);
        foreach (var line in log.Lines.Where(l => l.Level == LogLevelKind.Error).Take(10))
        {
            Console.WriteLine("ERROR: " + line.Message);
        }
        return errors == 0 ? 0 : 1;
    }

    private static void Summarise(List<ThiefRunResult> results)
    {
        var died = results.Where(r => r.Won).Select(r => r.PlayTime).Order().ToList();
        var knocked = results.Count(r => r.CountdownHealth < Gameplay.World.CarAIChief.carHealth);
        var stuck = results.Count(r => r.StuckSeconds > 20f);
        var median = died.Count == 0 ? float.NaN : died.Count % 2 == 1 ? died[died.Count / 2] : (died[(died.Count / 2) - 1] + died[died.Count / 2]) * 0.5f;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{results.Count} runs: thief alive at the end in {results.Count - died.Count} ({100.0 * (results.Count - died.Count) / results.Count:F0} %), died in {died.Count} ({100.0 * died.Count / results.Count:F0} %), median time of death {median:F1} s, hit during the countdown in {knocked}, standing still over 20 s in {stuck}"));
        Console.WriteLine();
    }
}
