/*
 * Checks the props that wait hidden until a hard player hit releases them, and the manager that
 * shows and hides them as a group. Barrel builds a prop at a fixed pose, and Hit is called
 * directly with an impulse and a hitter, so no physics contact has to be staged. Released props go
 * back to their first pose when their object is switched off and on, while unreleased ones stay
 * put. The manager works from a list, which must be filled by PopulateList or assigned before
 * showing or hiding has any effect.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.World.Props;

public class SleepingPropTests
{
    private static readonly Vector3 Spawn = new(3f, 0.5f, -2f);
    private static readonly Quaternion SpawnTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);

    private static UnfreezeOnCollision Barrel(Transform? parent = null)
    {
        var go = new GameObject("Barrel");
        if (parent is not null)
        {
            go.Transform.SetParent(parent);
        }
        // Pose and renderer are in place before the prop component is added, because the tests
        // expect it to hide that renderer and to remember that pose.
        go.Transform.SetPositionAndRotation(Spawn, SpawnTurn);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        return go.AddComponent<UnfreezeOnCollision>();
    }

    private static GameObject Hitter(string tag) => new("Bike") { Tag = tag };

    /// <summary>
    /// The components count by absolute value: 10000 + 10000 + 5001 = 25001 releases, and so does
    /// the row with negative parts, whose signed sum is only -5001. Exactly 25000 does not release.
    /// The vector's length would not do either, being only about 15000 in the first row.
    /// </summary>
    [Theory]
    [InlineData(10000f, 10000f, 5001f, "Player", true)]
    [InlineData(10000f, 10000f, 5000f, "Player", false)]
    [InlineData(-10000f, 10000f, -5001f, "Player", true)]
    [InlineData(90000f, 0f, 0f, "AI Car", false)]
    [InlineData(90000f, 0f, 0f, GameObject.Untagged, false)]
    public void Only_a_player_hit_with_an_impulse_sum_above_25000_releases_a_prop(float x, float y, float z, string tag, bool released)
    {
        // No frame runs in this test, so Hit has to decide at once.
        _ = new HeadlessHost();
        var prop = Barrel();

        prop.Hit(new Vector3(x, y, z), Hitter(tag));

        Assert.Equal(released, prop.HasTriggered);
    }

    [Fact]
    public void A_prop_is_invisible_from_creation_until_shown()
    {
        var host = new HeadlessHost();
        var prop = Barrel();
        host.Frame();
        Assert.False(prop.SelfRenderer!.Enabled);

        prop.Show();
        Assert.True(prop.SelfRenderer.Enabled);
        prop.Hide();
        Assert.False(prop.SelfRenderer.Enabled);
    }

    [Fact]
    public void Switching_a_released_prop_on_again_puts_it_back_where_it_stood_at_creation()
    {
        var host = new HeadlessHost();
        var prop = Barrel();
        host.Frame();
        prop.Hit(new Vector3(0f, 30000f, 0f), Hitter("Player"));
        prop.Transform.SetPositionAndRotation(new Vector3(20f, -1f, 7f), Quaternion.Identity);

        // No frame runs between the switch and the checks, so the reset has to happen within
        // SetActive itself.
        prop.GameObject.SetActive(false);
        prop.GameObject.SetActive(true);

        Assert.False(prop.HasTriggered);
        Assert.Equal(Spawn, prop.Transform.Position);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. The limit allows about half a degree.
        Assert.True(Math.Abs(Quaternion.Dot(SpawnTurn, prop.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void Switching_a_prop_that_was_never_released_on_again_leaves_it_where_it_is()
    {
        var host = new HeadlessHost();
        var prop = Barrel();
        host.Frame();
        // This is exactly the threshold, so the prop stays unreleased and the later move must
        // survive the switch.
        prop.Hit(new Vector3(0f, 25000f, 0f), Hitter("Player"));
        prop.Transform.Position = new Vector3(20f, -1f, 7f);

        prop.GameObject.SetActive(false);
        prop.GameObject.SetActive(true);

        Assert.Equal(new Vector3(20f, -1f, 7f), prop.Transform.Position);
    }

    [Fact]
    public void The_manager_lists_the_props_below_it_and_shows_and_hides_them_together()
    {
        var host = new HeadlessHost();
        var manager = new GameObject("Physics Props").AddComponent<UnfreezeManager>();
        var stack = new GameObject("Stack").Transform;
        // The props sit two levels below the manager, so a search of direct children alone would
        // miss them.
        stack.SetParent(manager.Transform);
        var a = Barrel(stack);
        var b = Barrel(stack);
        var parked = Barrel(stack);
        // An inactive prop must still be listed, in hierarchy order, and have its renderer
        // switched on.
        parked.GameObject.SetActive(false);
        var outside = Barrel();
        host.Frame();

        manager.PopulateList();
        manager.ShowAllPhysicalObjects();

        Assert.Same(manager, UnfreezeManager.Instance);
        Assert.Equal([a, b, parked], manager.UnfreezeRigidbodies);
        Assert.True(a.SelfRenderer!.Enabled && b.SelfRenderer!.Enabled);
        Assert.True(parked.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(outside.SelfRenderer!.Enabled);

        manager.HideAllPhysicalObjects();
        Assert.False(a.SelfRenderer.Enabled || b.SelfRenderer.Enabled);
    }

    [Fact]
    public void A_manager_skips_missing_entries_of_its_list()
    {
        var host = new HeadlessHost();
        var manager = new GameObject("Physics Props").AddComponent<UnfreezeManager>();
        var prop = Barrel();
        host.Frame();
        // The gap comes first, so a loop that stopped at it would never reach the real prop.
        manager.UnfreezeRigidbodies = [null, prop];

        manager.ShowAllPhysicalObjects();

        Assert.True(prop.SelfRenderer!.Enabled);
    }
}
