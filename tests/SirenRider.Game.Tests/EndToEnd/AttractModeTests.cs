/*
 * Drives the attract scene headlessly and checks how it starts, loops and ends. Three tests reach
 * it by leaving the main menu idle, while the press theory loads it directly; after that a tap, a
 * pause notice or a caught thief moves things on. The tests talk to the game through shared static
 * state such as SceneManager.ActiveScene, GoTo, GameData and Preferences. AttractScene.Last is
 * read only once the scene has become active, because its parts are what the later checks inspect.
 */
using System.Numerics;
using SirenRider.Content;
using SirenRider.Content.Scenes;
using SirenRider.Engine;
using SirenRider.Engine.Input;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Menus;
using SirenRider.Gameplay.Progress;
using SirenRider.Gameplay.Tests.Level;
using SirenRider.Gameplay.Tests.Menus;
using SirenRider.Gameplay.World;
using Xunit.Abstractions;

namespace SirenRider.Gameplay.Tests.EndToEnd;

/// <summary>The real main menu left alone, the real attract scene playing, and a key bringing the menu back.</summary>
public sealed class AttractModeTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The host reads this same object, so a change to its State is what the game sees on the next
    /// frame. xUnit builds a new class instance per test case, so no key stays down from one case
    /// to the next.
    /// </summary>
    private readonly ScriptedInput input = new();
    /// <summary>
    /// Set only by the test that keeps its preferences on disk; while null, Dispose has no
    /// directory to delete.
    /// </summary>
    private string? storeDir;

    public void Dispose()
    {
        // Switching the static store to memory comes before the delete, so Preferences no longer
        // works on a file in the directory being removed.
        Preferences.UseMemoryStore();
        if (storeDir is not null && Directory.Exists(storeDir))
        {
            Directory.Delete(storeDir, recursive: true);
        }
    }

    /// <summary>The game from its first scene to the main menu, reading this test's input.</summary>
    private HeadlessHost StartGame(Action? beforeFirstScene = null)
    {
        return MenuFixture.ThroughFirstSceneToMainMenu(input, beforeFirstScene: beforeFirstScene);
    }

    /// <summary>
    /// Waits 0.2 s past the idle limit with no input, then gives the scene change two frames. The
    /// assert stops a test here if the demo never started.
    /// </summary>
    private static void IdleIntoAttract(HeadlessHost host)
    {
        host.AdvanceSeconds(AttractModeTimer.IdleSeconds + 0.2f);
        host.AdvanceFrames(2);
        Assert.Equal(AttractScene.Name, SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// The control is down for exactly one frame and released before the next. The four further
    /// frames leave room for the scene changes that lead back to the menu.
    /// </summary>
    private void Tap(HeadlessHost host, Action<InputFrame, bool> control)
    {
        control(input.State, true);
        host.Frame();
        control(input.State, false);
        host.AdvanceFrames(4);
    }

    /// <summary>
    /// Height is dropped, so a bounce or a fall does not count as distance covered.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void The_idle_menu_plays_a_chase_by_itself_cleanly_for_a_minute_and_a_key_brings_the_menu_back()
    {
        var host = StartGame();
        IdleIntoAttract(host);
        var parts = AttractScene.Last!;
        var mode = parts.Mode;
        Assert.Null(Game.instance);
        Assert.True(TrafficLaneManager.Instance!.TotalAIVehicles >= Game.TrafficTarget);
        Assert.Same(mode.thief!.Transform, parts.Autopilot.target);
        Assert.Single(parts.Thieves, t => t.GameObject.ActiveSelf);

        // How far bike and thief get from where the current run put them, run by run.
        using var rec = Log.Record();
        var bike = parts.Vehicles.GetActiveVehicle()!;
        var run = mode.runs;
        var bikeStart = bike.Transform.Position;
        var thiefStart = mode.thief.Transform.Position;
        float bikeFarthest = 0f, thiefFarthest = 0f;
        var promptShown = 0;
        const int frames = 60 * 60;
        for (var frame = 0; frame < frames; frame++)
        {
            host.Frame();
            promptShown += parts.Prompt.IsActiveAndEnabled ? 1 : 0;
            // A new run moves the bike and thief to other start points. Without taking new origins
            // here, before measuring, that jump would count as riding. The maxima carry over
            // between runs, so one good run is enough to pass.
            if (mode.runs != run)
            {
                run = mode.runs;
                bikeStart = bike.Transform.Position;
                thiefStart = mode.thief.Transform.Position;
            }
            bikeFarthest = MathF.Max(bikeFarthest, Flat(bike.Transform.Position, bikeStart));
            thiefFarthest = MathF.Max(thiefFarthest, Flat(mode.thief.Transform.Position, thiefStart));
        }
        output.WriteLine($"runs {mode.runs}, bike {bikeFarthest:F0} m, thief {thiefFarthest:F0} m, prompt shown {promptShown} of {frames} frames");
        // Written before the asserts so that a failed run still shows its warnings; only errors
        // fail the test.
        output.WriteLine(string.Join("\n", rec.Lines.Where(l => l.Level != LogLevelKind.Info).Select(l => l.Level + " " + l.Message)));

        Assert.DoesNotContain(rec.Lines, l => l.Level == LogLevelKind.Error);
        Assert.True(bikeFarthest > 30f, $"the bike got only {bikeFarthest:F0} m from its start");
        Assert.True(thiefFarthest > 60f, $"the thief got only {thiefFarthest:F0} m from its start");
        // The prompt blinks: on for 60 % of each beat.
        Assert.InRange(promptShown, frames * 0.55f, frames * 0.65f);

        Tap(host, (f, down) => f.SetKey(KeyCode.Return, down));
        Assert.Equal(MainMenuScene.Name, SceneManager.ActiveScene.Name);
        Assert.Equal(GoTo.mainMenu, GoTo.currentScene);
        Assert.NotNull(MainMenu.Instance);
        Assert.False(MainMenu.Instance!.isSHowed);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Each entry is a setter that Tap calls with true and then false; the text only names the
    /// press in a failure message.
    /// </summary>
    public static TheoryData<string, Action<InputFrame, bool>> Presses => new()
    {
        { "the back key", (f, down) => f.SetKey(KeyCode.Escape, down) },
        { "a letter", (f, down) => f.SetKey(KeyCode.Q, down) },
        { "a click", (f, down) => f.SetMouseButton(0, down) },
        { "a pad button", (f, down) => f.SetKey(KeyCode.GamepadStart, down) },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Any_press_in_the_attract_scene_started_on_its_own_leads_through_the_first_scene_to_the_menu(string what, Action<InputFrame, bool> press)
    {
        LevelFixture.FreshLevelState();
        // FreshLevelState has already prepared the engine, so the host must not reset it.
        // StartGame is bypassed, which is why input and scenes are hooked up by hand.
        var host = new HeadlessHost(resetEngine: false);
        Input.Source = input;
        GameScenes.RegisterAll();
        SceneManager.LoadScene(AttractScene.BuildIndex);
        host.AdvanceSeconds(2f);
        // Proves the precondition: no GoTo exists yet, so the press cannot rely on one. The check
        // after the tap shows that the way back created it.
        Assert.Null(GoTo.Instance);

        Tap(host, press);

        Assert.True(MainMenuScene.Name == SceneManager.ActiveScene.Name, what + " left the game in " + SceneManager.ActiveScene.Name);
        Assert.NotNull(GoTo.Instance);
        // The quit confirmation is not what the back key opened: the attract scene took it.
        Assert.False(MainMenu.Instance!.isSHowed);
    }

    [Fact]
    public void Putting_the_window_aside_ends_the_demo_on_the_main_menu()
    {
        var host = StartGame();
        IdleIntoAttract(host);
        host.AdvanceSeconds(1f);

        // No call with false follows, so the application still counts as paused during the 40 s
        // wait below.
        EngineLoop.NotifyApplicationPause(true);
        host.AdvanceFrames(3);

        Assert.Equal(MainMenuScene.Name, SceneManager.ActiveScene.Name);
        // Still away: the menu does not hand straight back to the demo.
        host.AdvanceSeconds(40f);
        Assert.Equal(MainMenuScene.Name, SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void A_caught_thief_or_the_end_of_90_seconds_starts_the_next_loop_from_its_own_start_point()
    {
        var host = StartGame();
        IdleIntoAttract(host);
        var parts = AttractScene.Last!;
        var mode = parts.Mode;
        Assert.Equal(0, mode.loop);
        host.AdvanceSeconds(1f);

        // A hit costs at most half the health: two hard rams finish the thief.
        mode.thief!.TakeHit("Car Test", new Vector3(1e6f, 0f, 0f), mode.thief.Transform.Position);
        mode.thief.TakeHit("Car Test", new Vector3(1e6f, 0f, 0f), mode.thief.Transform.Position);
        Assert.True(mode.thief.isDead);
        // Gives the mode two frames to notice the death and set up the next run.
        host.AdvanceFrames(2);
        Assert.Equal(1, mode.loop);
        Assert.False(mode.thief.isDead);
        Assert.Equal(CarAIChief.carHealth, mode.thief.currentHealth);
        var bike = parts.Vehicles.GetActiveVehicle()!;
        // Loop 1 belongs to Position 2; the 3 m of slack covers movement since the bike was
        // placed.
        Assert.True(Flat(bike.Transform.Position, parts.City.Positions.Find("Position 2")!.Position) < 3f);
        Assert.Same(mode.thief.Transform, parts.Autopilot.target);

        // The lane traffic may catch the thief first; either way a new loop starts within the 90 s.
        var before = mode.runs;
        // With runs of 90 s this allows 91 / 0.05, about 1,820 frames: one full run and a second
        // to spare.
        Assert.True(host.AdvanceUntil(() => mode.runs > before, (int)((AttractMode.RunSeconds + 1f) / 0.05f), 0.05f));
        Assert.Equal(2, mode.loop);
        // The static counter is already one ahead of the loop being played.
        Assert.Equal(3, AttractMode.nextLoop);
    }

    [Fact]
    public void An_attract_run_rides_the_chosen_bike_and_leaves_the_saved_record_and_preferences_byte_for_byte_alone()
    {
        storeDir = Path.Combine(Path.GetTempPath(), "siren-attract-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(storeDir, "prefs.json");
        // The record is saved before the first scene loads, so menu and demo both start from it.
        // The store is swapped first and GameData reset second, so Get() works from the new store.
        var host = StartGame(() =>
        {
            Preferences.Use(PreferenceStore.Open(path));
            GameData.ResetForTests();
            var data = GameData.Get();
            data.currentBike = 2;
            data.currentLvl = 7;
            data.allowLvls = 9;
            data.cash = 4321;
            data.currentFuel = 77;
            data.save();
        });
        // Forces the save to disk, so the bytes read next are a complete baseline.
        Assert.True(Preferences.Flush());
        var before = File.ReadAllBytes(path);
        var record = GameData.Get().ToJson();

        IdleIntoAttract(host);
        var parts = AttractScene.Last!;
        // currentBike counts from zero, so 2 selects "Bike 3".
        Assert.Equal("Bike 3", parts.Vehicles.GetActiveVehicle()!.Name);
        // Longer than one 90 s run, so the change to a next run is covered too.
        host.AdvanceSeconds(120f, 0.05f);
        Tap(host, (f, down) => f.SetKey(KeyCode.Space, down));
        Assert.Equal(MainMenuScene.Name, SceneManager.ActiveScene.Name);

        // Checked before the flush, which could otherwise clear the sign of a write. The flush
        // then pushes out anything pending before the bytes are compared.
        Assert.False(Preferences.Current.IsDirty);
        Assert.True(Preferences.Flush());
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(record, GameData.Get().ToJson());
    }
}
