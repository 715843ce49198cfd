using System.Diagnostics;
using System.Globalization;
using SirenRider.Content;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.Services;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Menus;
using SirenRider.Gameplay.Progress;

namespace SirenRider.Benchmarks;

/// <summary>
/// The long run: the chase autopilot plays level after level for a number of simulated minutes,
/// restarting, changing bikes and leaving to the shop and the main menu through the real buttons.
/// After every load of the level scene it prints the live objects, textures and memory, so a leak
/// across reloads shows as a rising column. Any logged error or exception fails the run.
/// </summary>
/// <remarks><c>dotnet run -c Release --project bench/SirenRider.Benchmarks -- soak --minutes 30 [--seed 1]</c></remarks>
public static class SoakRun
{
    private const float Dt = HeadlessHost.DefaultFrameTime;

    private static HeadlessHost host = null!;
    private static double simulated;
    private static readonly TrafficStanding standing = new();

    public static int Run(string[] args)
    {
        var minutes = RunArgs.Int(args, "--minutes", 30);
        var seed = RunArgs.Int(args, "--seed", 1);
        host = new HeadlessHost();
        Preferences.UseMemoryStore();
        SharedRandom.InitState(seed);
        LaunchOptions.Autopilot = true;
        GameScenes.RegisterAll();
        // One recorder per level visit keeps the record of log lines from growing with the run.
        var log = Log.Record();
        var errors = 0;
        var loads = 0;
        SceneManager.SceneLoaded += s =>
        {
            if (s.BuildIndex == GameScenes.Level)
            {
                loads++;
            }
        };

        SceneManager.LoadScene(GameScenes.First);
        RunFor(0.1);
        var watch = Stopwatch.StartNew();
        Console.WriteLine("sim_min  reload  level  bike  last_visit        objects  behaviours  routines  bodies  textures  working_set_MB  gc_heap_MB");
        var visit = 0;
        var last = "-";
        while (simulated < minutes * 60.0)
        {
            switch (GoTo.currentScene)
            {
                case "mainMenu":
                    Click("Menu Canvas/Side Panel/Play");
                    RunFor(0.1);
                    continue;
                case "shop":
                    // A different bike each visit, unlocked ones only (no points are ever earned).
                    Click("Shop Canvas/Right");
                    RunFor(0.2);
                    if (GameObject.Find("Shop Canvas/Ride") is null)
                    {
                        Click("Shop Canvas/Right");
                        RunFor(0.2);
                    }
                    Click("Shop Canvas/Ride");
                    RunFor(0.1);
                    continue;
                case "game":
                    break;
                default:
                    RunFor(0.1);
                    continue;
            }

            // Measured on arrival in a freshly loaded level, so every row compares the same scene.
            Report(loads, last);
            last = PlayVisit(visit++);
            foreach (var line in log.Lines.Where(l => l.Level == LogLevelKind.Error))
            {
                errors++;
                Console.WriteLine("ERROR: " + line.Message);
            }
            log.Dispose();
            log = Log.Record();
        }
        log.Dispose();
        Console.WriteLine($"{minutes} simulated minutes in {watch.Elapsed.TotalSeconds:F0} s of wall time, {loads} level loads, {errors} errors");
        return errors == 0 ? 0 : 1;
    }

    /// <summary>One stay in the level scene; the pattern of what the player does rotates with the visit number.</summary>
    private static string PlayVisit(int visit)
    {
        var game = Game.instance!;
        var outcome = "";
        switch (visit % 4)
        {
            case 0:
                // Play it out; a win goes on to the next level, a loss tries again and then leaves for the menu.
                outcome = PlayOut(game, 190f);
                if (outcome == "won")
                {
                    Click("Level Canvas/Level Won/Box/Next Level");
                }
                else
                {
                    Click("Level Canvas/Level Failed/Box/Try Again");
                    RunFor(3);
                    Pause("Menu");
                }
                break;
            case 1:
                // Restart from the pause menu twice, change bike, then leave for the shop.
                outcome = PlayOut(game, 30f);
                for (var i = 0; i < 2 && outcome == "playing"; i++)
                {
                    Pause("Restart");
                    outcome = PlayOut(game, 20f);
                }
                if (outcome == "playing")
                {
                    Click("Level Canvas/HUD/Change Bike");
                    outcome = PlayOut(game, 20f);
                }
                Leave(outcome, "Shop");
                break;
            case 2:
                // The extra vehicle for a while, then to the end or the win.
                outcome = PlayOut(game, 20f);
                if (outcome == "playing")
                {
                    Click("Level Canvas/HUD/Extra Vehicle");
                    outcome = PlayOut(game, 40f);
                }
                Leave(outcome, "Menu");
                break;
            default:
                outcome = PlayOut(game, 190f);
                Leave(outcome, outcome == "won" ? "Next Level" : "Shop");
                break;
        }
        RunFor(0.1);
        return outcome;
    }

    private static void Leave(string outcome, string button)
    {
        if (outcome == "playing")
        {
            Pause(button == "Next Level" ? "Menu" : button);
            return;
        }
        Click((outcome == "won" ? "Level Canvas/Level Won/Box/" : "Level Canvas/Level Failed/Box/") + button);
    }

    private static void Pause(string button)
    {
        Click("Level Canvas/HUD/Pause");
        Click("Level Canvas/Options/Box/" + button);
        RunFor(1.5);
    }

    private static string PlayOut(Game game, float seconds)
    {
        var end = simulated + seconds;
        while (simulated < end && !game.levelWonPopup!.ActiveSelf && !game.levelFiledPopup!.ActiveSelf)
        {
            Frame();
        }
        return game.levelWonPopup!.ActiveSelf ? "won" : game.levelFiledPopup!.ActiveSelf ? "lost" : "playing";
    }

    private static void RunFor(double seconds)
    {
        var end = simulated + seconds;
        while (simulated < end)
        {
            Frame();
        }
    }

    private static void Frame()
    {
        host.Frame(Dt);
        simulated += Dt;
        if (standing.Sample(Dt))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  lane cars standing over the last minute in a level: {standing.Minutes[^1]:P0} (minute {standing.Minutes.Count})"));
        }
    }

    private static void Click(string path)
    {
        var button = GameObject.Find(path)?.GetComponent<Button>()
            ?? throw new InvalidOperationException($"No button {path} in scene {GoTo.currentScene} at {simulated:F0} s");
        button.Click();
    }

    private static void Report(int loads, string outcome)
    {
        var objects = 0;
        foreach (var scene in SceneManager.LoadedScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                objects += CountTree(root.Transform);
            }
        }
        var bodies = Engine.Physics.PhysicsSystem.Worlds.Sum(w => w.Bodies.Count);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var process = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{simulated / 60.0,7:F1}  {loads,6}  {GameData.Get().currentLvl,5}  {GameData.Get().currentBike,4}  {outcome,-10}  {objects,7}  {World.UpdaterCount,10}  {EngineLoop.LiveRoutines,8}  {bodies,6}  {Texture2D.LiveCount,8}  {process.WorkingSet64 / 1048576.0,14:F1}  {GC.GetTotalMemory(false) / 1048576.0,10:F1}"));
    }

    private static int CountTree(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++)
        {
            n += CountTree(t.GetChild(i));
        }
        return n;
    }
}
