/*
 * Checks scene loading and the object tree against a headless engine. The loading tests register
 * builders under build indexes, load one at once or through an operation that a later frame
 * completes, and then look objects up by name. The others cover copying a tree with its
 * references, changing parents, and world poses derived from parents. Scenes, time and objects are
 * reached through static members, so each test starts with a new HeadlessHost to get a fresh
 * engine.
 */
using System.Numerics;

namespace SirenRider.Engine.Tests.Core;

public class SceneTests
{
    [Fact]
    public void An_asynchronous_load_completes_in_a_later_frame_with_its_notice_and_the_new_names()
    {
        var host = new HeadlessHost();
        SceneManager.Register(2, "game", _ => new GameObject("Level root"));
        SceneManager.Register(3, "mainMenu", _ => new GameObject("Menu root"));
        SceneManager.LoadScene(3);
        var notices = new List<string>();
        // Subscribed after the menu scene has loaded, so the list can hold only the notice of the
        // second load.
        SceneManager.SceneLoaded += s => notices.Add(s.Name);

        var op = SceneManager.LoadSceneAsync(2);
        // Minus one stands for "not completed yet". The expected 1 is the frame count during the
        // single Frame call below, so completing inside LoadSceneAsync would not pass.
        var completedIn = -1;
        op.Completed += _ => completedIn = Time.FrameCount;
        Assert.False(op.IsDone);
        host.Frame();

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completedIn);
        Assert.Equal(["game"], notices);
        Assert.Equal(2, SceneManager.ActiveScene.BuildIndex);
        Assert.NotNull(GameObject.Find("Level root"));
        Assert.Null(GameObject.Find("Menu root"));
    }

    [Fact]
    public void Loading_an_index_that_is_not_in_the_build_is_logged_and_changes_nothing()
    {
        var host = new HeadlessHost();
        SceneManager.Register(0, "first", _ => new GameObject("kept"));
        SceneManager.LoadScene(0);
        using var log = Log.Record();

        var op = SceneManager.LoadSceneAsync(7);
        host.Frame();

        // A refused load still finishes its operation, so a caller that waits on it is not left
        // hanging.
        Assert.True(op.IsDone);
        Assert.NotNull(GameObject.Find("kept"));
        Assert.Single(log.Lines, l => l.Level == LogLevelKind.Error);
    }

    [Fact]
    public void A_fresh_engine_leaves_the_old_scenes_objects_gone_without_calling_them()
    {
        _ = new HeadlessHost();
        var journal = new List<string>();
        SceneManager.Register(2, "game", _ => new GameObject("Level root").AddComponent<Probe>().Journal = journal);
        SceneManager.LoadScene(2);
        var kept = new GameObject("Kept");
        EngineObject.DontDestroyOnLoad(kept);
        var probe = GameObject.Find("Level root")!.GetComponent<Probe>()!;
        // Clears the calls made while the scene was built; any entry found later must come from
        // replacing the engine.
        journal.Clear();

        // A class-wide reference to an object of the old engine must read as none, as after a scene change.
        _ = new HeadlessHost();

        // The C# references are still set here, so Exists has to tell by the state of the object
        // and not by a null check. The object kept across scene loads must be gone as well.
        Assert.False(EngineObject.Exists(probe));
        Assert.False(EngineObject.Exists(probe.GameObject));
        Assert.False(EngineObject.Exists(probe.Transform));
        Assert.False(EngineObject.Exists(kept));
        // The probe would have noted OnDisable or OnDestroy here, had the old objects been torn
        // down in the usual way.
        Assert.Empty(journal);
        Assert.Null(GameObject.Find("Level root"));
    }

    [Fact]
    public void Time_since_the_level_loaded_restarts_with_each_load()
    {
        var host = new HeadlessHost();
        SceneManager.Register(0, "first", _ => { });
        host.AdvanceSeconds(2f);
        SceneManager.LoadSceneAsync(0);
        host.Frame();
        host.AdvanceSeconds(0.5f);

        // The 2 seconds before the load must not count, or the value would be above 2.5. The small
        // margin above 0.5 allows for whole frame steps.
        Assert.InRange(Time.TimeSinceLevelLoad, 0.49f, 0.53f);
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_references_at_the_copies()
    {
        var host = new HeadlessHost();
        var template = new GameObject("Car Sedan") { Tag = "AI Car", Layer = Layers.Traffic };
        // Switched off before the Holder is added, so the template's Awake does not run. The last
        // two checks rely on this: only the copy, once activated, has been awoken.
        template.SetActive(false);
        var wheel = new GameObject("wheel");
        wheel.Transform.SetParent(template.Transform);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 2);
        // Not a child of the template, so the copy must go on pointing at this same object and not
        // at a duplicate.
        var outside = new GameObject("outside");
        var holder = template.AddComponent<Holder>();
        holder.Wheel = wheel.Transform;
        holder.Outside = outside;
        holder.Wheels = [wheel.Transform];
        // Holds a reference inside a plain object, so the copying has to reach below the
        // component's own fields to redirect it.
        holder.Setting = new HolderSetting { Target = wheel.Transform, Value = 3 };

        var copy = EngineObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        copy.SetActive(true);
        host.Frame();

        var copied = copy.GetComponent<Holder>()!;
        Assert.Equal("Car Sedan", copy.Name);
        Assert.Equal("AI Car", copy.Tag);
        Assert.Equal(Layers.Traffic, copy.Layer);
        Assert.NotSame(wheel.Transform, copied.Wheel);
        Assert.Same(copy.Transform.GetChild(0), copied.Wheel);
        // The field and the array element pointed at one transform in the template and must again
        // share one in the copy.
        Assert.Same(copied.Wheel, copied.Wheels![0]);
        Assert.NotSame(holder.Wheels, copied.Wheels);
        Assert.Same(outside, copied.Outside);
        Assert.NotSame(holder.Setting, copied.Setting);
        Assert.Same(copied.Wheel, copied.Setting!.Target);
        // The copy stands at (10, 0, 0) and the wheel keeps its local offset (1, 0, 2), which
        // gives (11, 0, 2).
        Assert.Equal(new Vector3(11, 0, 2), copied.Wheel!.Position);
        Assert.True(copied.WasAwoken);
        Assert.False(holder.WasAwoken);
    }

    [Fact]
    public void Re_parenting_keeps_the_world_pose_unless_told_otherwise()
    {
        _ = new HeadlessHost();
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(5, 1, -2);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        child.Position = new Vector3(1, 2, 3);
        child.EulerAngles = new Vector3(10, 20, 30);

        child.SetParent(parent);

        AssertNear(new Vector3(1, 2, 3), child.Position);
        AssertNear(new Vector3(10, 20, 30), child.EulerAngles);
        // The offset from the parent is (-4, 1, 5). Undoing the quarter turn gives (-5, 1, -4),
        // and halving for the scale of 2 gives about (-2.5, 0.5, -2), far from the world position.
        var localUnderParent = child.LocalPosition;
        Assert.True(Vector3.Distance(localUnderParent, new Vector3(1, 2, 3)) > 0.5f);

        // Told not to keep the world pose, the child keeps its local values: they become its world pose.
        child.SetParent(null, worldPositionStays: false);
        AssertNear(localUnderParent, child.Position);
    }

    [Fact]
    public void Moving_a_parent_moves_its_children_and_bumps_their_version()
    {
        _ = new HeadlessHost();
        var parent = new GameObject("parent").Transform;
        var child = new GameObject("child").Transform;
        child.SetParent(parent);
        child.LocalPosition = new Vector3(0, 0, 1);
        // Read after the child's own changes, so only the parent's movement can make it differ.
        var version = child.Version;

        parent.Position = new Vector3(0, 5, 0);
        parent.Rotate(Vector3.UnitY, 90f, Space.World);

        Assert.NotEqual(version, child.Version);
        // Raising the parent puts the child at (0, 5, 1); the quarter turn about the parent's
        // upright axis then swings its offset from +Z to +X.
        AssertNear(new Vector3(1, 5, 0), child.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private sealed class Holder : Behaviour
    {
        public Transform? Wheel;
        public GameObject? Outside;
        public Transform[]? Wheels;
        public HolderSetting? Setting;
        public bool WasAwoken;

        protected internal override void Awake() => WasAwoken = true;
    }
}

/// <summary>
/// A plain class, neither a component nor an engine object, used to test that such a value held in
/// a field is copied along with its owner.
/// </summary>
internal sealed class HolderSetting
{
    public Transform? Target;
    public int Value;
}
