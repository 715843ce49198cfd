/*
 * Pins down when routines resume and what ends them, by starting iterators on a behaviour and
 * stepping a headless engine by frames or seconds. Each test creates its HeadlessHost before any
 * object, then compares the logged steps or the routine's IsFinished with what the elapsed frames
 * allow. The waits covered are null, scaled and real seconds, end of frame, an operation and a
 * nested iterator. The endings covered are a stop, a destroyed object, a scene change and an
 * exception.
 */
using System.Collections;

namespace SirenRider.Engine.Tests.Core;

public class RoutineTests
{
    private static RoutineRunner NewRunner(string name = "runner") => new GameObject(name).AddComponent<RoutineRunner>();

    [Fact]
    public void A_routine_runs_its_first_step_at_once_and_a_null_wait_resumes_next_frame()
    {
        var host = new HeadlessHost();
        var r = NewRunner();
        r.StartRoutine(r.Waits(null!, "frame"));
        // Checked before any frame has run: StartRoutine itself must carry the iterator to its
        // first yield.
        Assert.Equal(["frame:begin"], r.Steps);

        host.Frame();

        Assert.Equal(["frame:begin", "frame:end"], r.Steps);
    }

    /// <summary>
    /// For a wait of 1 second, 0.95 is too early and 1.05 is late enough; the times keep clear of
    /// the exact boundary, where frame steps and rounding would decide.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0.95f, false)]
    [InlineData(false, 1f, 1.05f, true)]
    [InlineData(true, 1f, 1.05f, true)]
    public void Second_waits_resume_after_their_time(bool real, float seconds, float elapsed, bool done)
    {
        var host = new HeadlessHost();
        var r = NewRunner();
        object wait = real ? new WaitForRealSeconds(seconds) : new WaitForSeconds(seconds);
        var routine = r.StartRoutine(r.Waits(wait, "w"));

        host.AdvanceSeconds(elapsed);

        Assert.Equal(done, routine.IsFinished);
    }

    [Fact]
    public void At_time_scale_zero_scaled_waits_stand_still_and_real_waits_go_on()
    {
        var host = new HeadlessHost();
        var r = NewRunner();
        var scaled = r.StartRoutine(r.Waits(new WaitForSeconds(0.5f), "scaled"));
        var real = r.StartRoutine(r.Waits(new WaitForRealSeconds(0.5f), "real"));
        // Set only after both routines are waiting, so the scale has to act on waits already under
        // way.
        Time.TimeScale = 0f;

        host.AdvanceSeconds(2f);

        Assert.False(scaled.IsFinished);
        Assert.True(real.IsFinished);
        Time.TimeScale = 1f;
        // With the scale back at 1, 0.6 seconds outlast the 0.5 second wait, which shows that the
        // scaled wait was held and not dropped.
        host.AdvanceSeconds(0.6f);
        Assert.True(scaled.IsFinished);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_updates_of_the_same_frame()
    {
        var host = new HeadlessHost();
        var order = new List<string>();
        var go = new GameObject("o");
        var late = go.AddComponent<LateNoter>();
        late.Order = order;
        host.Frame();
        // Drops whatever the first frame noted, so the list starts with the two frames run below.
        order.Clear();
        late.StartRoutine(EndOfFrame(order));

        host.AdvanceFrames(2);

        // The first frame gives "late" and then "end-of-frame", the second gives "late" again. A
        // wait that resumed before late updates, or a frame too late, would change this order.
        Assert.Equal(["late", "end-of-frame", "late"], order.Take(3));

        static IEnumerator EndOfFrame(List<string> order)
        {
            yield return WaitForEndOfFrame.Instance;
            order.Add("end-of-frame");
        }
    }

    private sealed class LateNoter : Behaviour
    {
        public List<string>? Order;

        protected internal override void LateUpdate() => Order?.Add("late");
    }

    [Fact]
    public void A_routine_waits_on_an_operation_and_on_a_nested_routine()
    {
        var host = new HeadlessHost();
        var r = NewRunner();
        var op = new ManualOperation();
        var routine = r.StartRoutine(Outer(r, op));

        // However many frames pass, neither level may move on while the operation is unfinished.
        host.AdvanceFrames(5);
        Assert.Equal(["outer", "nested:begin"], r.Steps);
        op.Finish();
        host.AdvanceFrames(3);

        Assert.True(routine.IsFinished);
        Assert.Equal(["outer", "nested:begin", "nested:end", "outer:done"], r.Steps);

        static IEnumerator Outer(RoutineRunner r, IAsyncOperation op)
        {
            r.Steps.Add("outer");
            // Yields the bare iterator without calling StartRoutine on it, so the engine must run
            // it to its end before resuming this one.
            yield return r.Waits(op, "nested");
            r.Steps.Add("outer:done");
        }
    }

    private sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    [Fact]
    public void Several_routines_run_side_by_side()
    {
        var host = new HeadlessHost();
        var r = NewRunner();
        r.StartRoutine(r.Forever("a"));
        r.StartRoutine(r.Forever("b"));

        host.AdvanceFrames(2);

        // Each routine steps once on starting and once in each of the two frames, three times in
        // all. The alternation shows that they resume in the order they were started.
        Assert.Equal(["a", "b", "a", "b", "a", "b"], r.Steps);
    }

    [Fact]
    public void A_routine_ends_when_its_object_is_destroyed_and_when_stopped()
    {
        var host = new HeadlessHost();
        var doomed = NewRunner("doomed");
        var kept = NewRunner("kept");
        var a = doomed.StartRoutine(doomed.Forever("x"));
        var b = kept.StartRoutine(kept.Forever("y"));
        var c = kept.StartRoutine(kept.Forever("z"));

        EngineObject.Destroy(doomed.GameObject);
        // Stops one of two routines on the same component, so the check on the other proves that a
        // stop does not spread to its sibling.
        kept.StopRoutine(c);
        host.AdvanceFrames(3);

        Assert.True(a.IsFinished);
        Assert.False(b.IsFinished);
        Assert.True(c.IsFinished);
        // One step at the start plus one for each of three frames makes four.
        Assert.Equal(4, kept.Steps.Count(s => s == "y"));
    }

    [Fact]
    public void Replacing_the_scene_ends_its_routines_while_those_of_kept_objects_go_on()
    {
        var host = new HeadlessHost();
        RoutineRunner? inScene = null;
        RoutineRunner? kept = null;
        SceneManager.Register(0, "first", _ =>
        {
            // These locals are filled when the scene's builder runs, so they can be used only
            // after LoadScene(0), which must therefore build the scene before it returns.
            kept = NewRunner("kept");
            EngineObject.DontDestroyOnLoad(kept.GameObject);
            inScene = NewRunner("scene");
        });
        SceneManager.Register(1, "second", _ => { });
        SceneManager.LoadScene(0);
        var sceneRoutine = inScene!.StartRoutine(inScene.Forever("s"));
        var keptRoutine = kept!.StartRoutine(kept.Forever("k"));

        var load = SceneManager.LoadSceneAsync(1);
        host.AdvanceFrames(2);

        Assert.True(load.IsDone);
        Assert.Equal("second", SceneManager.ActiveScene.Name);
        Assert.True(sceneRoutine.IsFinished);
        Assert.False(keptRoutine.IsFinished);
        Assert.Same(kept.GameObject, GameObject.Find("kept"));
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends()
    {
        var host = new HeadlessHost();
        using var log = Log.Record();
        var r = NewRunner();
        var routine = r.StartRoutine(Fails());

        host.Frame();

        Assert.True(routine.IsFinished);
        Assert.Contains(log.Lines, l => l.Level == LogLevelKind.Error);

        static IEnumerator Fails()
        {
            // Puts the throw into a later resume, so the exception arises inside the frame loop
            // and not in the StartRoutine call.
            yield return null;
            throw new InvalidOperationException("broken step");
        }
    }
}
