/*
 * Tests the cylinder collider by letting a drum fall, rest and roll on the ground in a headless
 * engine. A helper builds the drum with a given pose, and each test runs simulated seconds before
 * reading its position, its spin or a ray cast against its surface.
 */
using System.Numerics;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Physics;
using static SirenRider.Engine.Tests.Physics.PhysicsFixtures;
using PhysicsApi = SirenRider.Engine.Physics.Physics;

namespace SirenRider.Engine.Tests.Physics;

public class CylinderColliderTests
{
    private static Rigidbody Drum(Vector3 position, Quaternion rotation)
    {
        var go = new GameObject("Drum");
        go.Transform.SetPositionAndRotation(position, rotation);
        var drum = go.AddComponent<CylinderCollider>();
        drum.Radius = 0.4f;
        drum.Height = 1.2f;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 40f;
        return body;
    }

    [Theory]
    [InlineData(0f, 0.6f)]    // standing on its end: half its height up
    [InlineData(90f, 0.4f)]   // on its side: its radius up
    public void A_dropped_drum_comes_to_rest_on_its_end_or_on_its_side(float roll, float restingHeight)
    {
        var host = new HeadlessHost();
        Ground();
        var drum = Drum(new Vector3(0f, 2f, 0f), Rotation3D.Euler(0f, 0f, roll));

        host.AdvanceSeconds(3f);

        // The centre rests at half of 1.2 when the drum stands and at the radius 0.4 when it lies,
        // with 0.03 allowed for contact settling.
        Assert.InRange(drum.Transform.Position.Y, restingHeight - 0.03f, restingHeight + 0.03f);
        Assert.True(PhysicsApi.Raycast(drum.Transform.Position + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f));
        // The top is twice as high as the centre, 1.2 standing and 0.8 lying, so the ray must meet
        // the turned shape.
        Assert.InRange(hit.Point.Y, (restingHeight * 2f) - 0.03f, (restingHeight * 2f) + 0.03f);
    }

    [Fact]
    public void A_drum_on_its_side_rolls_when_pushed_across_its_axis()
    {
        var host = new HeadlessHost();
        Ground();
        // Its axis along x after a roll about z: a push along z rolls it.
        var drum = Drum(new Vector3(0f, 0.4f, 0f), Rotation3D.Euler(0f, 0f, 90f));
        host.AdvanceSeconds(0.5f);

        // VelocityChange ignores the mass of 40, so the drum sets off at 3 units per second.
        drum.AddForce(new Vector3(0f, 0f, 3f), ForceMode.VelocityChange);
        host.AdvanceSeconds(0.5f);

        Assert.True(drum.Transform.Position.Z > 0.8f, $"at {drum.Transform.Position}");
        // Friction turns part of the slide into spin. A solid cylinder ends up rolling at two
        // thirds of its speed, here 2, which means a spin of 2 / 0.4 = 5 and at least 1 unit
        // travelled; both limits lie below that.
        Assert.True(MathF.Abs(drum.AngularVelocity.X) > 2f, $"spin {drum.AngularVelocity}");
    }
}
