/*
 * Tests the order and timing of component callbacks, fixed steps, object destruction and
 * application notices. A HeadlessHost is created first in each test, and its frames are then run
 * by hand with a chosen length. Probe components count their updates and write entries such as
 * "a.Awake" to a shared journal, which the tests compare as a whole, so a missing, extra or
 * misplaced callback fails. Time, SceneManager and Preferences are static, so the tests reach them
 * without going through the host.
 */
using SirenRider.Engine.Services;

namespace SirenRider.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void A_loaded_scene_creates_every_object_before_any_starts_and_starts_before_the_first_update()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        SceneManager.Register(0, "first", _ =>
        {
            // Journal is set only after AddComponent returns, yet Awake is expected in it. The
            // scene load must therefore hold back Awake until this callback has built the objects.
            new GameObject("a").AddComponent<Probe>().Journal = journal;
            var b = new GameObject("b");
            // The child c exists before b has its probe, but b must still come before c in every
            // phase.
            new GameObject("c").Transform.SetParent(b.Transform);
            b.AddComponent<Probe>().Journal = journal;
            b.Transform.GetChild(0).GameObject.AddComponent<Probe>().Journal = journal;
        });

        SceneManager.LoadSceneAsync(0);
        host.Frame();

        Assert.Equal(
            ["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable",
             "a.Start", "b.Start", "c.Start", "a.Update", "b.Update", "c.Update"],
            journal);
    }

    [Fact]
    public void An_object_added_at_run_time_is_created_at_once_and_starts_in_the_next_frame()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        host.Frame();
        // Outside a scene load, Awake and OnEnable run inside AddComponent, before Journal is set.
        // That is why the journal below begins with Start.
        var probe = new GameObject("late").AddComponent<Probe>();
        probe.Journal = journal;
        Assert.Equal(0, probe.Updates);

        host.Frame();

        Assert.Equal(1, probe.Updates);
        Assert.Equal(["late.Start", "late.Update"], journal);
    }

    /// <summary>
    /// Time left over is carried to the next frame: two frames of 0.05 s run two steps and then
    /// three, five in all. A single frame of 0.2 s holds ten steps but runs only five, because the
    /// work per frame is capped.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.01f, 2, 1)]
    [InlineData(0.05f, 2, 5)]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.2f, 1, 5)]
    public void Fixed_steps_consume_scaled_time_in_steps_of_twenty_milliseconds(float frameTime, int frames, int expectedSteps)
    {
        var host = new HeadlessHost();
        var probe = new GameObject("p").AddComponent<Probe>();
        // A frame of zero length lets the probe start without adding any time to the fixed-step
        // count.
        host.Frame(0f);

        host.AdvanceFrames(frames, frameTime);

        Assert.Equal(expectedSteps, probe.FixedUpdates);
    }

    [Fact]
    public void A_stall_is_capped_not_replayed()
    {
        var host = new HeadlessHost();
        var probe = new GameObject("p").AddComponent<Probe>();
        host.Frame(0f);

        // Thirty seconds would be 1500 steps of 0.02 s. Both the step count and the reported frame
        // time are cut to their limits.
        host.Frame(30f);

        Assert.Equal(Time.MaxFixedStepsPerFrame, probe.FixedUpdates);
        Assert.Equal(Time.MaximumDeltaTime, Time.UnscaledDeltaTime);
    }

    [Fact]
    public void Time_scale_zero_stops_fixed_steps_but_frame_and_late_updates_go_on()
    {
        var host = new HeadlessHost();
        var probe = new GameObject("p").AddComponent<Probe>();
        host.Frame(0f);
        Time.TimeScale = 0f;
        // The zero-length frame has already run an update, so the counts are compared as
        // differences.
        var updatesBefore = probe.Updates;
        var lateBefore = probe.LateUpdates;

        host.AdvanceFrames(30);

        Assert.Equal(0, probe.FixedUpdates);
        Assert.Equal(30, probe.Updates - updatesBefore);
        Assert.Equal(30, probe.LateUpdates - lateBefore);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.True(Time.UnscaledDeltaTime > 0f);
    }

    [Fact]
    public void Inside_a_fixed_update_the_frame_time_is_the_fixed_step()
    {
        var host = new HeadlessHost();
        var seen = new List<float>();
        new GameObject("p").AddComponent<FixedTimeReader>().Seen = seen;
        host.Frame(0f);

        // This frame holds two fixed steps. DeltaTime reads as the fixed step inside them and must
        // be back at 0.05 once the frame is over.
        host.Frame(0.05f);

        Assert.All(seen, dt => Assert.Equal(Time.FixedStep, dt));
        Assert.Equal(0.05f, Time.DeltaTime, 5);
    }

    private sealed class FixedTimeReader : Behaviour
    {
        public List<float>? Seen;

        protected internal override void FixedUpdate() => Seen?.Add(Time.DeltaTime);
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_others_still_run()
    {
        var host = new HeadlessHost();
        using var log = Log.Record();
        // The failing probe is created first, so an exception that got out of its update would
        // keep the good one from its turn.
        var bad = new GameObject("bad").AddComponent<Probe>();
        bad.ThrowInUpdate = true;
        var good = new GameObject("good").AddComponent<Probe>();

        host.AdvanceFrames(3);

        Assert.Equal(3, good.Updates);
        Assert.Contains(log.Lines, l => l.Level == LogLevelKind.Error && l.Message.Contains("probe failure", StringComparison.Ordinal));
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_reactivating_enables_them_once()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>().Journal = journal;
        host.Frame();
        // Drops the entries from creation and the first frame, so only the effects of the two
        // SetActive calls remain.
        journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched; only its state in the hierarchy follows the parent.
        // That is how it comes back when the parent does.
        Assert.True(child.ActiveSelf);
        host.Frame();
        parent.SetActive(true);

        // No frame runs after the parent is switched on again, so OnEnable has to come from within
        // SetActive.
        Assert.Equal(["child.OnDisable", "child.OnEnable"], journal);
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_created_only_when_the_object_is_activated()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var go = new GameObject("x");
        go.SetActive(false);
        go.AddComponent<Probe>().Journal = journal;
        host.Frame();
        // Neither AddComponent nor a whole frame wakes a component while its object is inactive.
        // Journal is set by the time Awake finally runs, so here Awake is recorded.
        Assert.Empty(journal);

        go.SetActive(true);
        host.Frame();

        Assert.Equal(["x.Awake", "x.OnEnable", "x.Start", "x.Update"], journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_disable_and_destroy_notices()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var go = new GameObject("d");
        go.AddComponent<Probe>().Journal = journal;
        host.Frame();
        journal.Clear();

        EngineObject.Destroy(go);
        // Destroy only marks the object. Until the frame has run it can still be found and does
        // not count as destroyed.
        Assert.False(go.IsDestroyed);
        Assert.NotNull(GameObject.Find("d"));
        host.Frame();

        Assert.True(go.IsDestroyed);
        Assert.Null(GameObject.Find("d"));
        Assert.Equal(["d.OnDisable", "d.OnDestroy"], journal);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_for_scaled_seconds()
    {
        var host = new HeadlessHost();
        var go = new GameObject("timed");
        EngineObject.Destroy(go, 1f);

        // The checks fall at about 0.9 and 1.1 seconds, on either side of the delay, so rounding
        // in the frame times does not matter.
        host.AdvanceSeconds(0.9f);
        Assert.False(go.IsDestroyed);
        host.AdvanceSeconds(0.2f);

        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Find_by_name_and_tag_sees_only_active_objects()
    {
        _ = new HeadlessHost();
        var a = new GameObject("Position 1") { Tag = "Player" };
        var b = new GameObject("Position 2") { Tag = "Player" };
        b.SetActive(false);

        Assert.Same(a, GameObject.Find("Position 1"));
        Assert.Null(GameObject.Find("Position 2"));
        Assert.Same(a, GameObject.FindWithTag("Player"));
        // Both objects carry the tag, so a single result shows that the inactive one is left out.
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
    }

    [Fact]
    public void Application_pause_and_quit_notices_reach_active_behaviours_and_quit_writes_the_store()
    {
        _ = new HeadlessHost();
        var watcher = new GameObject("w").AddComponent<PauseWatcher>();
        var dir = Directory.CreateTempSubdirectory("prefs");
        try
        {
            Preferences.Use(PreferenceStore.Open(Path.Combine(dir.FullName, "prefs.json")));
            Preferences.SetInt("k", 3);

            // No frame has run yet, so the notices must also reach a behaviour that has not
            // started.
            EngineLoop.NotifyApplicationPause(true);
            EngineLoop.NotifyApplicationPause(false);
            EngineLoop.NotifyApplicationQuit();

            Assert.Equal([true, false], watcher.Pauses);
            Assert.True(watcher.Quit);
            // The file is opened as a second store, so the value must have reached the disk and
            // not just the memory of the first one.
            Assert.Equal(3, PreferenceStore.Open(Path.Combine(dir.FullName, "prefs.json")).GetInt("k"));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    private sealed class PauseWatcher : Behaviour
    {
        public readonly List<bool> Pauses = [];
        public bool Quit;

        protected internal override void OnApplicationPause(bool paused) => Pauses.Add(paused);

        protected internal override void OnApplicationQuit() => Quit = true;
    }
}
