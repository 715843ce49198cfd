/*
 * Checks the numeric rules of BikeControl one at a time: angle wrapping, engine speed, steering
 * angle, tip-over, efficiency and nitro. The first four are static functions, so their cases are
 * plain rows of input and expected output. Efficiency and nitro need a bike, which comes from a
 * BikeFixture. In the nitro tests time passes only through NitroStep, which sets the request and
 * calls StepNitro twice, so reserve, arming and torque carry over from step to step.
 */
using System.Numerics;
using SirenRider.Gameplay.Bike;

namespace SirenRider.Gameplay.Tests.Bike;

public sealed class BikeRuleTests
{
    /// <summary>
    /// The upper edge belongs to the range: 540 less one turn is 180 and stays +180. Several turns
    /// are removed at once, as -725 plus two turns gives -5.
    /// </summary>
    [Theory]
    [InlineData(-30f, -30f)]
    [InlineData(200f, -160f)]
    [InlineData(540f, 180f)]
    [InlineData(180f, 180f)]
    [InlineData(360f, 0f)]
    [InlineData(-725f, -5f)]
    public void FixDegrees_brings_angles_into_minus_180_to_180(float input, float expected) =>
        Assert.Equal(expected, BikeControl.FixDegrees(input), 3);

    /// <summary>
    /// The expected values fit a blend of 95 % old speed and 5 % wheel speed times ratio: 0.95 *
    /// 5400 + 0.05 * 6300 = 5445. In the second row the blend would be 5675.
    /// </summary>
    [Theory]
    [InlineData(5400f, 700f, 9f, 5445f)]      // under the cut: follows the wheel
    [InlineData(5500f, 1000f, 9f, 5200f)]     // would pass 5500: dropped to 5200
    [InlineData(1000f, -200f, -10f, 1050f)]   // reverse counts by magnitude
    public void The_engine_follows_the_wheel_through_the_gear_and_the_limiter_cuts_above_5500(float rpm, float wheel, float ratio, float expected) =>
        Assert.Equal(expected, BikeControl.NextMotorRpm(rpm, wheel, ratio), 2);

    /// <summary>
    /// MaxSteerAngle is 30 in these rows, so above 30 mph the angle is scaled by 30 / speed: -30 *
    /// 30 / 90 = -10. At 2000 mph that would leave 0.45, and the floor of 30 / 30 = 1 applies
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(1f, 30f, 10f, 30f)]
    [InlineData(1f, 30f, 60f, 15f)]      // half at 60 mph
    [InlineData(-1f, 30f, 90f, -10f)]
    [InlineData(1f, 30f, 2000f, 1f)]     // never below MaxSteer / MaxSteerAngle
    [InlineData(1f, 0f, 10f, 0f)]        // the rear wheel never steers
    public void Steer_angle_is_full_up_to_MaxSteerAngle_mph_then_falls_with_speed(float steer, float maxSteer, float speed, float expected) =>
        Assert.Equal(expected, BikeControl.SteerAngle(steer, maxSteer, 30f, speed), 3);

    /// <summary>
    /// Angles are given as 0 to 360, so 275 is a lean of 85 degrees to the other side. The roll
    /// limits are therefore not symmetrical: 90 one way, 85 the other, both ends included.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 276f, false)]
    [InlineData(0f, 0f, 275f, true)]
    [InlineData(0f, 0f, 90f, true)]
    [InlineData(0f, 0f, 89f, false)]
    [InlineData(85f, 0f, 0f, true)]
    [InlineData(79f, 0f, 0f, false)]
    [InlineData(91f, 0f, 0f, false)]
    public void Tip_over_is_a_pitch_of_80_to_90_or_a_roll_of_90_to_275(float x, float y, float z, bool tipped) =>
        Assert.Equal(tipped, BikeControl.IsTippedOver(new Vector3(x, y, z)));

    /// <summary>
    /// 1800 / 250 = 7.2 selects band 7. Speeds outside the table take its end values: -100 gives
    /// the same as 0, and 9000 the same as 5000.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f)]
    [InlineData(1800f, 1.0f)]
    [InlineData(5000f, 0.05f)]
    [InlineData(9000f, 0.05f)]
    [InlineData(-100f, 0.6f)]
    public void Efficiency_band_is_the_rounded_engine_speed_over_250(float rpm, float expected)
    {
        var f = new BikeFixture();
        Assert.Equal(expected, f.Bike.Efficiency(rpm), 3);
    }

    private static BikeControl NitroBike(int gear, float speed, float reserve, bool armed)
    {
        var f = new BikeFixture();
        var bike = f.Bike;
        bike.CurrentGear = gear;
        bike.Speed = speed;
        bike.PowerShift = reserve;
        bike.ShiftMotor = armed;
        return bike;
    }

    /// <summary>One physics step's worth of nitro (the step runs the nitro block once per wheel).</summary>
    private static void NitroStep(BikeControl bike, bool requested)
    {
        // StepNitro clears UsingNitro when it refuses to burn, so the request must be set again
        // before each step.
        bike.UsingNitro = requested;
        bike.StepNitro(0.02f);
        bike.StepNitro(0.02f);
    }

    /// <summary>
    /// The limit of 50 mph is exclusive. A burn costs 0.2 per call and so 0.4 per step, which
    /// leaves 99.6.
    /// </summary>
    [Theory]
    [InlineData(1, 60f, false)]
    [InlineData(2, 45f, false)]
    [InlineData(2, 50f, false)]
    [InlineData(2, 51f, true)]
    public void Nitro_burns_only_in_second_gear_or_higher_above_50_mph(int gear, float speed, bool burns)
    {
        var bike = NitroBike(gear, speed, reserve: 100f, armed: true);
        NitroStep(bike, requested: true);
        Assert.Equal(burns, bike.UsingNitro);
        Assert.Equal(burns ? bike.BikeSettings.ShiftPower : bike.BikeSettings.BikePower, bike.CurTorque);
        Assert.Equal(burns ? 99.6f : 100f, bike.PowerShift, 3);
    }

    [Fact]
    public void A_full_reserve_lasts_five_seconds_then_nitro_disarms_until_the_reserve_passes_20()
    {
        var bike = NitroBike(3, 80f, reserve: 100f, armed: true);
        var steps = 0;
        // At 0.4 a step, 100 lasts about 250 steps of 0.02 s. The cap of 1000 ends the loop if the
        // reserve never drains, and the range below allows for float rounding.
        while (bike.PowerShift > 0f && steps < 1000)
        {
            NitroStep(bike, requested: true);
            steps++;
        }
        Assert.InRange(steps, 249, 251);
        NitroStep(bike, requested: true);
        Assert.False(bike.ShiftMotor);
        Assert.Equal(bike.BikeSettings.BikePower, bike.CurTorque);

        // Refilling at 10 a second: still disarmed at 20, armed again just above it.
        var refill = 0;
        while (!bike.ShiftMotor && refill < 1000)
        {
            NitroStep(bike, requested: false);
            refill++;
        }
        Assert.InRange(bike.PowerShift, 20.1f, 20.5f);
    }

    [Fact]
    public void Releasing_nitro_before_the_reserve_is_empty_keeps_it_armed()
    {
        // Ten steps use only 4 of the 50, so the reserve never reaches zero, which is what disarms
        // the nitro.
        var bike = NitroBike(3, 80f, reserve: 50f, armed: true);
        for (var i = 0; i < 10; i++)
        {
            NitroStep(bike, requested: true);
        }
        NitroStep(bike, requested: false);
        Assert.True(bike.ShiftMotor);
        Assert.False(bike.UsingNitro);
    }
}
