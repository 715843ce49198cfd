/*
 * Joins a bone's body to its parent's with a character joint whose axis and limits depend on the
 * bone; the parent needs its Rigidbody beforehand, or no joint is made.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Animation;
using SirenRider.Engine.Physics;

namespace SirenRider.Content.Bikes;

/// <summary>The rider's rag-doll joints: ball joints at each bone's root, with limits that suit the body part.</summary>
internal static class RagdollJoints
{
    internal static void Connect(Transform bone, Transform parent, HumanBone kind)
    {
        var parentBody = parent.GameObject.GetComponent<Rigidbody>();
        if (parentBody is null)
        {
            return;
        }
        var joint = bone.GameObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = parentBody;
        joint.Anchor = Vector3.Zero;
        // Spine and head rise from their joint, so their axis points up; arms and legs hang, so
        // theirs points down.
        var upward = kind is HumanBone.Spine or HumanBone.Head;
        joint.Axis = upward ? Vector3.UnitY : -Vector3.UnitY;
        joint.SwingAxis = Vector3.UnitX;
        // Hands and feet take the default. One twist value serves both ends: a lower arm's 10
        // gives -10 to 10.
        var (swing, twist) = kind switch
        {
            HumanBone.Spine => (25f, 15f),
            HumanBone.Head => (40f, 40f),
            HumanBone.LeftUpperArm or HumanBone.RightUpperArm => (80f, 40f),
            HumanBone.LeftLowerArm or HumanBone.RightLowerArm => (70f, 10f),
            HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg => (60f, 20f),
            HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg => (60f, 5f),
            _ => (30f, 15f),
        };
        joint.Swing1Limit = swing;
        joint.Swing2Limit = swing;
        joint.LowTwistLimit = -twist;
        joint.HighTwistLimit = twist;
    }
}
