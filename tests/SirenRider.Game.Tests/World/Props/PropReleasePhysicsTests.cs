/*
 * Drives a moving box into a frozen prop and checks whether the prop comes loose. Fixture builds
 * both bodies on one line along z, and the test runs the host long enough for them to meet, then
 * reads HasTriggered and IsKinematic, which must change together.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Physics;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.World.Props;

/// <summary>A frozen prop hit through the real physics step: the contact impulse decides.</summary>
public class PropReleasePhysicsTests
{
    private static (UnfreezeOnCollision Prop, Rigidbody Rammer) Fixture(string rammerTag, float rammerMass, float speed)
    {
        var prop = new GameObject("barrel");
        prop.AddComponent<BoxCollider>().Size = Vector3.One;
        // As placed in a level: kinematic and frozen until knocked loose.
        var propBody = prop.AddComponent<Rigidbody>();
        propBody.Mass = 50f;
        propBody.IsKinematic = true;
        propBody.Constraints = RigidbodyConstraints.FreezeAll;
        prop.Transform.Position = new Vector3(0, 0.5f, 0);
        var unfreeze = prop.AddComponent<UnfreezeOnCollision>();

        var rammer = new GameObject("rammer") { Tag = rammerTag };
        rammer.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 2);
        var body = rammer.AddComponent<Rigidbody>();
        body.Mass = rammerMass;
        // Without gravity the rammer keeps its height and meets the prop squarely, with no ground
        // needed.
        body.UseGravity = false;
        // Its front face starts at z = -2 and the prop's near face is at -0.5, a gap of 1.5 m.
        // That takes 0.06 s at speed 25 and 0.3 s at speed 5, both within the 0.6 s run.
        rammer.Transform.Position = new Vector3(0, 0.5f, -3f);
        body.Velocity = new Vector3(0, 0, speed);
        return (unfreeze, body);
    }

    /// <summary>
    /// The first two rows differ only in tag, so the tag alone decides between them. The third
    /// keeps the tag but cuts momentum from 75000 to 500.
    /// </summary>
    [Theory]
    [InlineData("Player", 3000f, 25f, true)]
    [InlineData("AI Car", 3000f, 25f, false)]
    [InlineData("Player", 100f, 5f, false)]
    public void Only_a_hard_hit_by_the_player_knocks_a_prop_loose(string tag, float mass, float speed, bool released)
    {
        var host = new HeadlessHost();
        var (prop, _) = Fixture(tag, mass, speed);
        host.Frame();
        var body = prop.GetComponent<Rigidbody>()!;
        Assert.True(body.IsKinematic);

        host.AdvanceSeconds(0.6f);

        Assert.Equal(released, prop.HasTriggered);
        Assert.Equal(!released, body.IsKinematic);
    }
}
