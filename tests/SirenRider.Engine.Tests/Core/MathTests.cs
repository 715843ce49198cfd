/*
 * Checks the engine's scalar maths, its rotation conventions and its seeded random generator
 * against values worked out by hand. Angles are in degrees, +Z is forward and +Y is up. The
 * functions are called directly, without a host; only the random generator keeps state between
 * calls, so its test sets the seed before each sequence.
 */
using System.Numerics;
using SirenRider.Engine.Mathematics;

namespace SirenRider.Engine.Tests.Core;

public class MathTests
{
    /// <summary>
    /// From 350 to 10 the short way is 20 degrees up through 360, so halfway is 360. Both sides are
    /// wrapped before they are compared, which makes 360 and 0 equal. A t of 2 or -1 acts as 1 or
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]
    [InlineData(0f, 90f, -1f, 0f)]
    public void LerpAngle_goes_the_shorter_way_round_with_t_limited(float a, float b, float t, float expected) =>
        Assert.Equal(GameMath.Repeat(expected, 360f), GameMath.Repeat(GameMath.LerpAngle(a, b, t), 360f), 3);

    /// <summary>
    /// From 9 towards 10 a step of 3 stops at 10, and from 10 towards 0 a step of 4 goes down to 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(9f, 10f, 3f, 10f)]
    [InlineData(10f, 0f, 4f, 6f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void MoveTowards_never_overshoots(float current, float target, float step, float expected) =>
        Assert.Equal(expected, GameMath.MoveTowards(current, target, step));

    /// <summary>
    /// 2.5 goes to 2 but 3.5 to 4, so always rounding halves up would fail.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4f, 2)]
    [InlineData(2.6f, 3)]
    public void Rounding_takes_halves_to_even(float value, int expected) =>
        Assert.Equal(expected, GameMath.RoundToInt(value));

    /// <summary>
    /// The length itself is outside the range: 3 with length 3 gives 0. For -370, adding 360 twice
    /// gives 350.
    /// </summary>
    [Theory]
    [InlineData(-1f, 360f, 359f)]
    [InlineData(-370f, 360f, 350f)]
    [InlineData(725f, 360f, 5f)]
    [InlineData(3f, 3f, 0f)]
    public void Repeat_wraps_negatives_from_the_top(float t, float length, float expected) =>
        Assert.Equal(expected, GameMath.Repeat(t, length), 3);

    /// <summary>
    /// The value climbs to the length and comes back: with length 2, an input of 3 is 1 past the
    /// top and gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, 0.5f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    public void PingPong_goes_back_and_forth(float t, float length, float expected) =>
        Assert.Equal(expected, GameMath.PingPong(t, length), 3);

    [Fact]
    public void SmoothDampAngle_approaches_across_360_without_overshoot()
    {
        // Carries the speed from one call to the next, so the same variable must be passed on
        // every step.
        float velocity = 0f;
        var angle = 350f;
        var previousDistance = float.MaxValue;
        for (var i = 0; i < 200; i++)
        {
            angle = GameMath.SmoothDampAngle(angle, 10f, ref velocity, 0.3f, 0.02f);
            var distance = MathF.Abs(GameMath.DeltaAngle(angle, 10f));
            // The distance may never grow, apart from a small allowance for rounding; an overshoot
            // would make it grow.
            Assert.True(distance <= previousDistance + 1e-4f);
            previousDistance = distance;
        }
        Assert.True(previousDistance < 0.05f);
        // The angle is not wrapped on the way, so the short way ends near 370, while the long way
        // would end near 10.
        Assert.True(angle > 355f, "it went the long way round");
    }

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 200f, 10f)]
    [InlineData(330f, 45f, 300f)]
    [InlineData(0f, 0f, 270f)]
    [InlineData(80f, 15f, 5f)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var back = Rotation3D.ToEuler(Rotation3D.Euler(x, y, z));

        Assert.InRange(back.X, 0f, 360f);
        // Pitch reads back only as 0 to 90 or 270 to 360, so a dive of -30 appears as 330. The
        // rows stay off a pitch of exactly 90 degrees, where yaw and roll cannot be told apart.
        Assert.True(back.X <= 90.01f || back.X >= 269.99f);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    public void Yaw_turns_right_and_pitch_tips_the_nose_down(float x, float y, float z, float fx, float fy, float fz)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Rotation3D.Euler(x, y, z));

        Assert.True(Vector3.Distance(new Vector3(fx, fy, fz), forward) < 1e-4f, forward.ToString());
    }

    [Fact]
    public void A_negative_roll_leans_the_top_to_the_right()
    {
        var up = Vector3.Transform(Vector3.UnitY, Rotation3D.Euler(0, 0, -30));

        // The exact value is the sine of 30 degrees, 0.5.
        Assert.True(up.X > 0.4f);
    }

    [Fact]
    public void LookRotation_points_forward_along_the_direction_with_up_kept_up()
    {
        // The direction is not of unit length, and it is level, so the up axis must stay exactly
        // where it was.
        var q = Rotation3D.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);

        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q)) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q)) < 1e-4f);
        Assert.Equal(45f, Rotation3D.ToEuler(q).Y, 2);
    }

    [Fact]
    public void The_shared_generator_repeats_for_a_seed_and_keeps_its_ranges()
    {
        SharedRandom.InitState(42);
        var first = Enumerable.Range(0, 20).Select(_ => SharedRandom.Range(0, 5)).ToArray();
        SharedRandom.InitState(42);
        var second = Enumerable.Range(0, 20).Select(_ => SharedRandom.Range(0, 5)).ToArray();

        Assert.Equal(first, second);
        // The upper bound of the whole-number range is left out, so Range(0, 5) gives 0 to 4. An
        // empty range such as (3, 3) returns its lower bound.
        Assert.All(first, v => Assert.InRange(v, 0, 4));
        Assert.Equal(3, SharedRandom.Range(3, 3));
        Assert.All(Enumerable.Range(0, 100).Select(_ => SharedRandom.Range(-1f, 1f)), v => Assert.InRange(v, -1f, 1f));
    }
}
