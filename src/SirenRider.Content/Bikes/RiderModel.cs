using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Animation;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Physics;
using SirenRider.Engine.Rendering;

namespace SirenRider.Content.Bikes;

/// <summary>A built rider: the figure, its animator and the rag doll's pelvis.</summary>
public sealed record RiderParts(Transform Player, Animator Animator, Transform Pelvis, Rigidbody PelvisRigidbody);

/// <summary>
/// The police rider: a humanoid of simple parts (head, torso, pelvis, upper and lower arms and
/// legs, feet) with a bone per part. Every bone also carries a rag-doll body and collider on the
/// "Player" layer, jointed to its parent bone; they stay kinematic and switched off while he rides.
/// </summary>
public static class RiderModel
{
    private sealed record Bone(HumanBone Kind, string Name, HumanBone? Parent, Vector3 Offset, Vector3 Size, float Mass, bool Hangs);

    // Offsets are from the parent bone; limb bones hang along -y from their joint.
    private static readonly Bone[] Bones =
    [
        new(HumanBone.Hips, "Pelvis", null, new(0f, 0.08f, 0f), new(0.32f, 0.18f, 0.2f), 12f, false),
        new(HumanBone.Spine, "Torso", HumanBone.Hips, new(0f, 0.08f, 0f), new(0.36f, 0.5f, 0.22f), 20f, false),
        new(HumanBone.Head, "Head", HumanBone.Spine, new(0f, 0.56f, 0f), new(0.22f, 0.26f, 0.24f), 5f, false),
        new(HumanBone.LeftUpperArm, "UpperArm.L", HumanBone.Spine, new(-0.22f, 0.46f, 0f), new(0.1f, 0.3f, 0.1f), 2.5f, true),
        new(HumanBone.LeftLowerArm, "LowerArm.L", HumanBone.LeftUpperArm, new(0f, -0.3f, 0f), new(0.09f, 0.28f, 0.09f), 1.5f, true),
        new(HumanBone.LeftHand, "Hand.L", HumanBone.LeftLowerArm, new(0f, -0.28f, 0f), new(0.08f, 0.1f, 0.08f), 0.5f, true),
        new(HumanBone.RightUpperArm, "UpperArm.R", HumanBone.Spine, new(0.22f, 0.46f, 0f), new(0.1f, 0.3f, 0.1f), 2.5f, true),
        new(HumanBone.RightLowerArm, "LowerArm.R", HumanBone.RightUpperArm, new(0f, -0.3f, 0f), new(0.09f, 0.28f, 0.09f), 1.5f, true),
        new(HumanBone.RightHand, "Hand.R", HumanBone.RightLowerArm, new(0f, -0.28f, 0f), new(0.08f, 0.1f, 0.08f), 0.5f, true),
        new(HumanBone.LeftUpperLeg, "UpperLeg.L", HumanBone.Hips, new(-0.1f, -0.02f, 0f), new(0.14f, 0.42f, 0.14f), 7f, true),
        new(HumanBone.LeftLowerLeg, "LowerLeg.L", HumanBone.LeftUpperLeg, new(0f, -0.42f, 0f), new(0.11f, 0.42f, 0.11f), 4f, true),
        new(HumanBone.LeftFoot, "Foot.L", HumanBone.LeftLowerLeg, new(0f, -0.42f, 0f), new(0.1f, 0.08f, 0.24f), 1f, false),
        new(HumanBone.RightUpperLeg, "UpperLeg.R", HumanBone.Hips, new(0.1f, -0.02f, 0f), new(0.14f, 0.42f, 0.14f), 7f, true),
        new(HumanBone.RightLowerLeg, "LowerLeg.R", HumanBone.RightUpperLeg, new(0f, -0.42f, 0f), new(0.11f, 0.42f, 0.11f), 4f, true),
        new(HumanBone.RightFoot, "Foot.R", HumanBone.RightLowerLeg, new(0f, -0.42f, 0f), new(0.1f, 0.08f, 0.24f), 1f, false),
    ];

    /// <summary>Builds the rider as a child of <paramref name="seat"/> at <paramref name="seatPosition"/>.</summary>
    public static RiderParts Build(Transform seat, Vector3 seatPosition, Material suit, Material skin, Material helmet)
    {
        ArgumentNullException.ThrowIfNull(seat);
        var player = new GameObject("Rider") { Layer = Layers.Player };
        player.Transform.SetParent(seat, false);
        player.Transform.LocalPosition = seatPosition;
        var animator = player.AddComponent<Animator>();
        var pose = new RiderPose();
        animator.Controller = pose;
        var made = new Dictionary<HumanBone, Transform>();
        foreach (var b in Bones)
        {
            var parent = b.Parent is { } p ? made[p] : player.Transform;
            var node = BikeShapes.Node(parent, b.Name, b.Offset);
            node.GameObject.Layer = Layers.Player;
            made[b.Kind] = node;
            animator.SetBone(b.Kind, node);
            pose.Rest[(int)b.Kind] = b.Offset;
            var centre = b.Kind switch
            {
                HumanBone.Spine => new Vector3(0f, b.Size.Y * 0.5f, 0f),
                HumanBone.Head => new Vector3(0f, b.Size.Y * 0.5f, 0f),
                HumanBone.LeftFoot or HumanBone.RightFoot => new Vector3(0f, -0.02f, 0.06f),
                _ when b.Hangs => new Vector3(0f, -b.Size.Y * 0.5f, 0f),
                _ => Vector3.Zero,
            };
            var material = b.Kind switch
            {
                HumanBone.Head => helmet,
                HumanBone.LeftHand or HumanBone.RightHand => skin,
                HumanBone.LeftFoot or HumanBone.RightFoot => helmet,
                _ => suit,
            };
            var mesh = b.Kind == HumanBone.Head ? BikeShapes.UnitSphere : BikeShapes.UnitBox;
            BikeShapes.Part(node, "Mesh", mesh, material, centre, b.Size);

            var body = node.GameObject.AddComponent<Rigidbody>();
            body.Mass = b.Mass;
            body.IsKinematic = true;
            body.Drag = 0.05f;
            body.AngularDrag = 0.5f;
            var box = node.GameObject.AddComponent<BoxCollider>();
            box.Size = b.Size * 0.9f;
            box.Center = centre;
            box.Enabled = false;
        }
        foreach (var b in Bones)
        {
            if (b.Parent is { } p)
            {
                RagdollJoints.Connect(made[b.Kind], made[p], b.Kind);
            }
        }
        var pelvis = made[HumanBone.Hips];
        return new RiderParts(player.Transform, animator, pelvis, pelvis.GameObject.GetComponent<Rigidbody>()!);
    }
}

/// <summary>
/// The rider's animation: from "speed", "right", "grounded" and "wheelie" it leans him into
/// turns, tucks him down at speed, sits him back in a wheelie and puts his left foot down when
/// the bike nearly stands. The hands and feet are then pinned to grips and pegs by IK.
/// </summary>
public sealed class RiderPose : IAnimatorController
{
    /// <summary>Each bone's rest offset from its parent (the rag doll may have moved it).</summary>
    public readonly Vector3[] Rest = new Vector3[(int)HumanBone.RightFoot + 1];

    private float tuck;
    private float lean;
    private float sitBack;
    private float footDown = 1f;
    private float air;

    public void Evaluate(Animator animator, float deltaTime)
    {
        var speed = animator.GetFloat("speed");
        var right = animator.GetFloat("right");
        var grounded = animator.GetBool("grounded");
        var wheelie = animator.GetFloat("wheelie");
        var k = GameMath.Clamp01(deltaTime * 6f);
        tuck = GameMath.Lerp(tuck, GameMath.Clamp01(MathF.Abs(speed) / 120f), k);
        lean = GameMath.Lerp(lean, GameMath.Clamp(right, -1f, 1f), k);
        sitBack = GameMath.Lerp(sitBack, GameMath.Clamp01(wheelie), k);
        footDown = GameMath.Lerp(footDown, MathF.Abs(speed) < 4f ? 1f : 0f, k);
        air = GameMath.Lerp(air, grounded ? 0f : 1f, k);

        // Leaning into a right turn is a negative roll.
        Set(animator, HumanBone.Hips, 0f, 0f, -lean * 12f);
        Set(animator, HumanBone.Spine, 22f + (tuck * 26f) - (sitBack * 18f), 0f, -lean * 8f);
        Set(animator, HumanBone.Head, -(12f + (tuck * 26f)) + (sitBack * 10f), lean * 10f, lean * 8f);
        Set(animator, HumanBone.LeftUpperArm, -55f - (tuck * 10f), 0f, -10f);
        Set(animator, HumanBone.LeftLowerArm, -35f, 0f, 0f);
        Set(animator, HumanBone.LeftHand, 0f, 0f, 0f);
        Set(animator, HumanBone.RightUpperArm, -55f - (tuck * 10f), 0f, 10f);
        Set(animator, HumanBone.RightLowerArm, -35f, 0f, 0f);
        Set(animator, HumanBone.RightHand, 0f, 0f, 0f);
        var thigh = -75f + (air * 10f);
        Set(animator, HumanBone.LeftUpperLeg, GameMath.Lerp(thigh, -15f, footDown), 0f, GameMath.Lerp(-6f, -18f, footDown));
        Set(animator, HumanBone.LeftLowerLeg, GameMath.Lerp(105f, 12f, footDown), 0f, 0f);
        Set(animator, HumanBone.LeftFoot, GameMath.Lerp(-30f, 0f, footDown), 0f, 0f);
        Set(animator, HumanBone.RightUpperLeg, thigh, 0f, 6f);
        Set(animator, HumanBone.RightLowerLeg, 105f, 0f, 0f);
        Set(animator, HumanBone.RightFoot, -30f, 0f, 0f);
    }

    private void Set(Animator animator, HumanBone bone, float x, float y, float z)
    {
        var t = animator.GetBoneTransform(bone);
        t?.SetLocalPositionAndRotation(Rest[(int)bone], Rotation3D.Euler(x, y, z));
    }
}
