/*
 * Tests the animator's inverse kinematics on a three-bone arm, and its named parameters. Arm
 * builds the skeleton and registers its bones, a Goal handler sets the right hand's target and
 * weight when the animator calls it, and one host frame runs the pass. The tests then read the
 * bone transforms, which the pass has moved in place.
 */
using System.Numerics;
using SirenRider.Engine.Animation;

namespace SirenRider.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>A straight-down arm: shoulder at 1.5 m, elbow 0.3 m below, hand 0.3 m below that, slightly bent forward.</summary>
    private static (Animator Animator, Transform Upper, Transform Lower, Transform Hand) Arm()
    {
        var figure = new GameObject("Rider");
        var animator = figure.AddComponent<Animator>();
        // With the figure at the origin, the shoulder is at (0.2, 1.5, 0), the elbow at (0.2, 1.2,
        // 0.02) and the hand at (0.2, 0.9, 0.02). The full reach is therefore about 0.6 m.
        var upper = new GameObject("UpperArm").Transform;
        upper.SetParent(figure.Transform, false);
        upper.LocalPosition = new Vector3(0.2f, 1.5f, 0f);
        var lower = new GameObject("LowerArm").Transform;
        lower.SetParent(upper, false);
        lower.LocalPosition = new Vector3(0f, -0.3f, 0.02f);
        var hand = new GameObject("Hand").Transform;
        hand.SetParent(lower, false);
        hand.LocalPosition = new Vector3(0f, -0.3f, 0f);
        animator.SetBone(HumanBone.RightUpperArm, upper);
        animator.SetBone(HumanBone.RightLowerArm, lower);
        animator.SetBone(HumanBone.RightHand, hand);
        return (animator, upper, lower, hand);
    }

    /// <summary>
    /// Sets the same goal again on every pass and counts the passes, so a test can tell a pass
    /// without effect from no pass at all.
    /// </summary>
    private sealed class Goal(Animator animator, Vector3 target, float weight) : IAnimatorIKHandler
    {
        public int Calls;

        public void OnAnimatorIK(int layerIndex)
        {
            Calls++;
            animator.SetIKPositionWeight(AvatarIKGoal.RightHand, weight);
            animator.SetIKPosition(AvatarIKGoal.RightHand, target);
        }
    }

    /// <summary>
    /// The targets lie about 0.46 m and 0.33 m from the shoulder, inside the 0.6 m reach, so the
    /// elbow has to bend.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1.2f, 0.35f)]   // in reach, in front
    [InlineData(0.5f, 1.4f, 0.1f)]    // in reach, to the side
    public void A_hand_goal_in_reach_is_reached_and_the_arm_keeps_its_lengths(float x, float y, float z)
    {
        var host = new HeadlessHost();
        var (animator, upper, lower, hand) = Arm();
        var target = new Vector3(x, y, z);
        // Measured before the frame, because the pass moves the bones. Equal lengths afterwards
        // show that the hand got there by turning joints, not by stretching bones.
        var upperLength = Vector3.Distance(upper.Position, lower.Position);
        var lowerLength = Vector3.Distance(lower.Position, hand.Position);
        animator.AddIKHandler(new Goal(animator, target, 1f));
        host.Frame();
        Assert.True(Vector3.Distance(hand.Position, target) < 1e-3f, $"hand at {hand.Position}");
        Assert.Equal(upperLength, Vector3.Distance(upper.Position, lower.Position), 4);
        Assert.Equal(lowerLength, Vector3.Distance(lower.Position, hand.Position), 4);
    }

    [Fact]
    public void A_goal_out_of_reach_stretches_the_arm_toward_it()
    {
        var host = new HeadlessHost();
        var (animator, upper, _, hand) = Arm();
        // Two metres straight ahead of the shoulder, over three times the reach.
        var target = new Vector3(0.2f, 1.5f, 2f);
        animator.AddIKHandler(new Goal(animator, target, 1f));
        host.Frame();
        var reach = Vector3.Normalize(hand.Position - upper.Position);
        // The hand cannot arrive, so only the direction counts: a dot product above 0.99 allows
        // about 8 degrees off.
        Assert.True(Vector3.Dot(reach, Vector3.UnitZ) > 0.99f);
    }

    [Fact]
    public void A_goal_with_weight_zero_leaves_the_limb_as_animated_and_a_disabled_animator_gets_no_pass()
    {
        var host = new HeadlessHost();
        var (animator, _, _, hand) = Arm();
        var before = hand.Position;
        var goal = new Goal(animator, new Vector3(0.2f, 1.2f, 0.35f), 0f);
        animator.AddIKHandler(goal);
        host.Frame();
        // Compared without tolerance: at weight zero the pass may not shift the hand at all.
        Assert.Equal(before, hand.Position);
        Assert.Equal(1, goal.Calls);

        animator.Enabled = false;
        host.Frame();
        // The count stays at 1 although a second frame ran, so the handler was not called.
        Assert.Equal(1, goal.Calls);
    }

    [Fact]
    public void Parameters_read_back_and_unknown_ones_read_as_zero_or_false()
    {
        _ = new HeadlessHost();
        var animator = new GameObject("Rider").AddComponent<Animator>();
        animator.SetFloat("speed", 42f);
        animator.SetBool("grounded", true);
        Assert.Equal(42f, animator.GetFloat("speed"));
        Assert.True(animator.GetBool("grounded"));
        Assert.Equal(0f, animator.GetFloat("right"));
        Assert.False(animator.GetBool("other"));
    }
}
