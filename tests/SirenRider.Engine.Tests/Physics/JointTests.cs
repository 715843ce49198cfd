/*
 * Tests a ball joint between two bodies by building one limb and moving it. Limb sets up the
 * pelvis, the thigh and the joint, and the tests step them through a HeadlessHost and then read
 * the poses. Both judge the joint the same way: the thigh's anchor, taken to world space, must lie
 * within 5 cm of the lowest point of the pelvis.
 */
using System.Numerics;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Physics;

namespace SirenRider.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>A kinematic pelvis at 2 m with a thigh hanging from a ball joint at its bottom.</summary>
    private static (Rigidbody Pelvis, Rigidbody Thigh, CharacterJoint Joint) Limb(float swing = 30f)
    {
        var pelvis = new GameObject("Pelvis") { Layer = Layers.Player };
        pelvis.Transform.Position = new Vector3(0f, 2f, 0f);
        pelvis.AddComponent<SphereCollider>().Radius = 0.2f;
        var pelvisBody = pelvis.AddComponent<Rigidbody>();
        pelvisBody.IsKinematic = true;
        pelvisBody.Mass = 10f;

        var thigh = new GameObject("Thigh") { Layer = Layers.Player };
        thigh.Transform.SetParent(pelvis.Transform, worldPositionStays: false);
        thigh.Transform.LocalPosition = new Vector3(0f, -0.45f, 0f);
        var capsule = thigh.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.1f;
        capsule.Height = 0.5f;
        var thighBody = thigh.AddComponent<Rigidbody>();
        thighBody.Mass = 5f;
        var joint = thigh.AddComponent<CharacterJoint>();
        joint.ConnectedBody = pelvisBody;
        // The thigh's centre is at 2 - 0.45 = 1.55 m, so an anchor 0.25 m above it is at 1.8 m,
        // the bottom of the 0.2 m pelvis sphere. The tests repeat 0.25 and 1.8, so a change here
        // must reach them too.
        joint.Anchor = new Vector3(0f, 0.25f, 0f);
        joint.Axis = Vector3.UnitY;
        joint.Swing1Limit = swing;
        joint.Swing2Limit = swing;
        return (pelvisBody, thighBody, joint);
    }

    [Fact]
    public void A_limb_stays_on_its_socket_within_the_swing_cone()
    {
        var host = new HeadlessHost();
        var (pelvis, thigh, _) = Limb(swing: 30f);
        host.Frame(0.02f);

        thigh.AddForceAtPosition(new Vector3(30f, 0f, 0f), thigh.Transform.Position + new Vector3(0f, -0.25f, 0f), ForceMode.Impulse);
        var widest = 0f;
        for (var i = 0; i < 100; i++)
        {
            host.Frame(0.02f);
            var socket = thigh.Transform.TransformPoint(new Vector3(0f, 0.25f, 0f));
            Assert.True(Vector3.Distance(socket, new Vector3(0f, 1.8f, 0f)) < 0.05f, $"came off the socket: {socket}");
            widest = Math.Max(widest, VectorMath.Angle(thigh.Transform.Up, Vector3.UnitY));
        }

        // The lower bound proves that the push swung the thigh far out; the upper one allows 4
        // degrees beyond the 30 degree limit.
        Assert.InRange(widest, 20f, 34f);
        Assert.InRange(pelvis.Transform.Position.Y, 1.999f, 2.001f);
    }

    [Fact]
    public void Kinematic_rag_doll_bodies_follow_their_transforms()
    {
        var host = new HeadlessHost();
        var (pelvis, thigh, _) = Limb();
        thigh.IsKinematic = true;
        host.Frame(0.02f);

        // Only the pelvis is moved. The thigh is its child, so its transform goes to x = 1 as
        // well, and its body must follow.
        pelvis.Transform.Position = new Vector3(1f, 2f, 0f);
        host.AdvanceFrames(2, 0.02f);

        Assert.InRange(thigh.WorldCenterOfMass.X, 0.999f, 1.001f);
        Assert.InRange(thigh.Transform.Position.X, 0.999f, 1.001f);

        // Once dynamic, the thigh has only the joint to hold it up, now at the moved socket.
        thigh.IsKinematic = false;
        host.AdvanceSeconds(1f);
        Assert.InRange(Vector3.Distance(thigh.Transform.TransformPoint(new Vector3(0f, 0.25f, 0f)), new Vector3(1f, 1.8f, 0f)), 0f, 0.05f);
    }
}
