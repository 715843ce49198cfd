/*
 * Checks the chase replay in two layers. The first tests drive a bare ReplayBuffer by hand: which
 * steps the full ring keeps, which step counts as the deciding hit, and that recording does not
 * allocate. The others build the real level headless through RideAndWin, which rides, wins and
 * hands back the replay together with a StepProbe. The probe notes the vehicle's position at the
 * same fixed steps independently of the buffer, so what the replay shows can be held against what
 * really happened. Playback must then leave poses, popup, clock and saved text as they were.
 */
using System.Numerics;
using SirenRider.Content.Level;
using SirenRider.Engine;
using SirenRider.Engine.Input;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;

namespace SirenRider.Gameplay.Tests.Level;

/// <summary>Notes where a transform stood at each fixed step of the running chase.</summary>
internal sealed class StepProbe : Behaviour
{
    /// <summary>
    /// Set by the test after the component is added; while it is null, nothing is noted.
    /// </summary>
    public Transform? Target;
    public readonly List<Vector3> Positions = [];

    protected override void FixedUpdate()
    {
        // Steps before GO or after the clock stops are left out, so that the end of this list
        // lines up with the end of the replay's ring.
        if (Target is not null && Game.instance is { isTime: true })
        {
            Positions.Add(Target.Position);
        }
    }
}

public sealed class ChaseReplayTests
{
    /// <summary>
    /// With room for 500 steps, 1234 recorded ones leave 1234 - 500 = 734 as the oldest, read back
    /// as step 0. Below the capacity nothing is dropped and step 0 is the first one recorded.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 0)]
    [InlineData(500, 500, 0)]
    [InlineData(700, 500, 200)]
    [InlineData(1234, 500, 734)]
    public void The_ring_holds_the_newest_steps_oldest_first(int recorded, int held, int oldest)
    {
        var ring = new ReplayBuffer(500, 2, 3);
        for (var i = 0; i < recorded; i++)
        {
            ring.BeginStep(i);
            ring.SetTrack(0, new Vector3(i, 0f, 0f), Quaternion.Identity, true);
            // Car slot 1 is written on even steps only, so odd steps must read back as an empty
            // slot, CarId -1. Step 734 gives car 834, step 735 gives -1.
            if (i % 2 == 0)
            {
                ring.SetCar(1, 100 + i, new Vector3(0f, 0f, i), Quaternion.Identity);
            }
        }
        Assert.Equal(held, ring.Count);
        for (var step = 0; step < held; step++)
        {
            var at = oldest + step;
            Assert.Equal(at, ring.ThiefHealth(step));
            Assert.Equal(at, ring.Track(step, 0).Position.X);
            // A step keeps only what was written into it: nothing of the step it overwrote.
            Assert.Equal(at % 2 == 0 ? 100 + at : -1, ring.Car(step, 1).CarId);
            // Car slot 0 and track 1 are never written, so they must read as empty in each step.
            Assert.Equal(-1, ring.Car(step, 0).CarId);
            Assert.False(ring.Track(step, 1).Shown);
        }
        // Reading stops at the number of steps held, not at the capacity: with 3 recorded, step 3
        // already throws though the ring has room for 500.
        Assert.Throws<ArgumentOutOfRangeException>(() => ring.Track(held, 0));
    }

    /// <summary>
    /// In the first row health reaches 0 at step 4, and the later zero at step 5 does not count. In
    /// the second it never runs out, so the last drop, 90 to 70 at step 3, decides. With no drop at
    /// all the last step, 2, is taken.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100f, 100f, 80f, 80f, 0f, 0f }, 4)]
    [InlineData(new[] { 100f, 90f, 90f, 70f, 70f }, 3)]
    [InlineData(new[] { 100f, 100f, 100f }, 2)]
    public void The_deciding_hit_is_where_the_thiefs_health_ran_out_or_else_last_fell(float[] health, int deciding)
    {
        var ring = new ReplayBuffer(10, 1, 0);
        foreach (var h in health)
        {
            ring.BeginStep(h);
        }
        Assert.Equal(deciding, ring.DecidingStep());
    }

    [Fact]
    public void Recording_a_full_ring_allocates_nothing()
    {
        var ring = new ReplayBuffer(500, 64, 24);
        void Fill()
        {
            // 600 steps into 500 places make the ring wrap within each fill, so overwriting is
            // measured as well as plain writing.
            for (var i = 0; i < 600; i++)
            {
                ring.BeginStep(i);
                for (var t = 0; t < 64; t++)
                {
                    ring.SetTrack(t, Vector3.One * t, Quaternion.Identity, true);
                }
                for (var s = 0; s < 24; s++)
                {
                    ring.SetCar(s, s, Vector3.One, Quaternion.Identity);
                }
            }
        }
        // The first fill takes whatever is allocated once on first use; only the second is
        // measured. The counter is that of this thread, so tests running beside it do not disturb
        // it.
        Fill();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Fill();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Rides the given number of seconds after GO and ends in a win, one frame past it, so that the
    /// popup and the replay object are there to be used.
    /// </summary>
    private static (HeadlessHost Host, LevelParts Parts, ChaseReplay Replay, StepProbe Probe) RideAndWin(float seconds)
    {
        LevelFixture.FreshLevelState(1, allowLvls: 1);
        // The level state is laid down just before, so the host is told not to reset the engine.
        var host = new HeadlessHost(resetEngine: false);
        SceneManager.Register(2, LevelScene.Name, LevelScene.Build);
        SceneManager.LoadScene(2);
        var parts = LevelScene.Last!;
        host.Frame();
        var probe = new GameObject("Probe").AddComponent<StepProbe>();
        probe.Target = parts.Vehicles.GetActiveVehicle()!.Transform;
        InputManager.Instance!.Acceleration(1f);
        host.AdvanceUntil(() => parts.Game.isTime, 600);
        host.AdvanceSeconds(seconds);
        // The ride may have been won on its own by now; winning is forced only if the popup is not
        // up yet.
        if (!parts.Game.levelWonPopup!.ActiveSelf)
        {
            parts.Game.WonGame();
        }
        host.Frame();
        var replay = GameObject.Find("Replay")!.GetComponent<ChaseReplay>()!;
        return (host, parts, replay, probe);
    }

    private static void Click(string path) => GameObject.Find(path)!.GetComponent<Engine.UI.Button>()!.Click();

    [Fact]
    public void Watch_replay_shows_the_recorded_poses_of_the_last_ten_seconds_then_puts_everything_back()
    {
        var (host, parts, replay, probe) = RideAndWin(12f);
        var bike = probe.Target!;
        var held = replay.Buffer!.Count;
        Assert.Equal(500, held);
        Assert.True(probe.Positions.Count >= held);
        // Lines the two records up at their ends: had the probe noted 600 positions with 500 held,
        // replay step 0 would be probe position 100.
        var firstHeld = probe.Positions.Count - held;
        var bikeBefore = bike.Position;
        var cameraBefore = parts.Camera.Transform.Position;
        var stored = Engine.Services.Preferences.Current.GetString(GameData.StorageKey);
        var record = GameData.Get().ToJson();
        var clockBefore = parts.Game.remainingTime;

        Click("Level Canvas/Level Won/Box/Watch Replay");
        Assert.True(replay.IsPlaying);
        Assert.False(parts.Game.levelWonPopup!.ActiveSelf);
        // The pattern also accepts a HUD that is not found, since Find may give null.
        Assert.False(GameObject.Find("Level Canvas/HUD") is { ActiveSelf: true });

        // At normal speed one frame of a fixed step shows the next recorded step.
        // The run-up to the deciding hit plays slower: compare the steps before it.
        var slowFrom = replay.Buffer.DecidingStep() - 50;
        var checkedSteps = 0;
        // A deciding step of 499 gives slowFrom 449, so steps 1 to 448 are compared.
        for (var step = 1; step < slowFrom; step++)
        {
            host.Frame(Time.FixedDeltaTime);
            var at = replay.StepAt(step * Time.FixedDeltaTime);
            Assert.Equal(step, at, 3);
            Assert.True(Vector3.Distance(probe.Positions[firstHeld + step], bike.Position) < 1e-3f,
                $"step {step}: shown {bike.Position}, recorded {probe.Positions[firstHeld + step]}");
            checkedSteps++;
        }
        // Guards against a loop that hardly ran: an early deciding step would otherwise let the
        // test pass with few or no comparisons.
        Assert.True(checkedSteps > 300, $"only {checkedSteps} steps compared");

        // It ends by itself; nothing it showed stays.
        Assert.True(host.AdvanceUntil(() => !replay.IsPlaying, 60 * 30));
        Assert.Equal(bikeBefore, bike.Position);
        Assert.Equal(cameraBefore, parts.Camera.Transform.Position);
        Assert.True(parts.Game.levelWonPopup.ActiveSelf);
        Assert.True(GameObject.Find("Level Canvas/HUD") is { ActiveSelf: true });
        Assert.Equal(clockBefore, parts.Game.remainingTime);
        Assert.Equal(stored, Engine.Services.Preferences.Current.GetString(GameData.StorageKey));
        Assert.Equal(record, GameData.Get().ToJson());
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void A_key_ends_the_replay_and_brings_the_popup_back_but_not_the_click_that_started_it()
    {
        var (host, parts, replay, _) = RideAndWin(6f);
        var devices = new Devices(host);
        Click("Level Canvas/Level Won/Box/Watch Replay");
        // The key goes down before the first replay frame, so it counts as held from the start.
        // Only a press that begins during playback may end it, which is why the key is let go and
        // a second passes before the tap.
        devices.Hold(KeyCode.Space);
        host.Frame();
        Assert.True(replay.IsPlaying, "the key held from the start ended the replay at once");
        devices.Let(KeyCode.Space);
        host.AdvanceSeconds(1f);
        Assert.True(replay.IsPlaying);
        devices.Tap(KeyCode.Space);
        Assert.False(replay.IsPlaying);
        Assert.True(parts.Game.levelWonPopup!.ActiveSelf);
    }
}
