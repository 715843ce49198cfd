/*
 * Covers the props as the content code assembles them, not as hand-made fixtures. Two tests load
 * the props scene and check what it contains and that it runs quietly; the third builds a mine
 * field stretch directly and checks its layout. A HeadlessHost must exist before LoadProps is
 * called, and objects register or show themselves only once frames run.
 */
using System.Numerics;
using SirenRider.Content.Props;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Rendering;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.World.Props;

public class PropSceneTests
{
    private static Scene LoadProps()
    {
        // Cleared so that a non-null value after the run must come from the field in this scene.
        MineField.self = null;
        PropsScene.Register();
        return SceneManager.LoadScene(PropsScene.BuildIndex);
    }

    [Fact]
    public void The_props_scene_builds_every_kind_of_prop_and_runs_without_a_logged_error()
    {
        var host = new HeadlessHost();
        using var rec = Log.Record();
        LoadProps();

        host.AdvanceSeconds(3f);

        Assert.DoesNotContain(rec.Lines, l => l.Level != LogLevelKind.Info);
        var plane = EngineObject.FindFirstObjectByType<SmashyPlane>()!;
        Assert.NotNull(plane.leftWing);
        Assert.NotNull(plane.rightWing);
        Assert.NotNull(plane.body);
        Assert.Equal(3, EngineObject.FindObjectsByType<SmashyplaneTrigger>().Count(t => t.myParent == plane));
        Assert.NotNull(EngineObject.FindFirstObjectByType<BillboardTrigger>()!.GetComponent<MeshRenderer>());
        Assert.NotEmpty(EngineObject.FindObjectsByType<CollectyCoin>());
        Assert.Equal(2, EngineObject.FindObjectsByType<RotateAroundSelf>().Count);
        Assert.Equal(2, EngineObject.FindObjectsByType<MinefieldStartEnd>().Count);
        Assert.NotNull(MineField.self);
    }

    [Fact]
    public void The_sleeping_props_are_listed_and_shown_once_the_scene_starts()
    {
        var host = new HeadlessHost();
        LoadProps();

        host.Frame();

        var manager = UnfreezeManager.Instance!;
        // Checked first because Assert.All passes on an empty list.
        Assert.NotEmpty(manager.UnfreezeRigidbodies);
        Assert.All(manager.UnfreezeRigidbodies, p => Assert.True(p!.SelfRenderer!.Enabled));
        // Equal counts catch a prop placed in the scene but left off the manager's list.
        Assert.Equal(EngineObject.FindObjectsByType<UnfreezeOnCollision>().Count, manager.UnfreezeRigidbodies.Length);
    }

    [Fact]
    public void A_mine_field_stretch_keeps_its_mines_inside_it_apart_and_the_same_for_the_same_seed()
    {
        Vector3[] Build()
        {
            _ = new HeadlessHost();
            // Each build reseeds the shared random state, so the second run draws the same numbers
            // as the first.
            SharedRandom.InitState(42);
            var field = PropBuilders.MineFieldStretch(null, new Vector3(10f, 0f, 5f), 90f, 80f, 12f, 25, 5f);
            return [.. field.spawnList.Select(m => m!.Transform.Position)];
        }

        var first = Build();
        var again = Build();

        Assert.Equal(first, again);
        // Fewer than the 25 mines asked for is allowed, since spacing them 5 m apart can leave
        // some without a spot.
        Assert.InRange(first.Length, 10, 25);
        foreach (var p in first)
        {
            // Turned 90 degrees, the stretch runs along +x from (10, 0, 5) and is 12 m wide in z.
            Assert.InRange(p.X, 10f, 90f);
            // The 12 m width lies evenly about z = 5, giving 5 - 6 = -1 to 5 + 6 = 11; the 80 m
            // length gives x from 10 to 90.
            Assert.InRange(p.Z, -1f, 11f);
            Assert.All(first.Where(q => q != p), q => Assert.True(Vector3.Distance(p, q) >= 5f));
        }
    }
}
