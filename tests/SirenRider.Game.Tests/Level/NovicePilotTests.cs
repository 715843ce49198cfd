using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Physics;
using SirenRider.Gameplay.Level;
using Xunit.Abstractions;

namespace SirenRider.Gameplay.Tests.Level;

/// <summary>The novice pilot on the real level: it acts late on what it saw, on keys, and takes the police car only after a still thief.</summary>
public sealed class NovicePilotTests(ITestOutputHelper output)
{
    private const float Dt = AutopilotRide.Dt;

    private static readonly float[] KeyValues = [-1f, 0f, 1f];

    /// <summary>The screen clears at "GO!"; the throttle goes down a reaction time later, not at once.</summary>
    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.6f)]
    public void The_throttle_goes_down_a_reaction_time_after_the_controls_are_free(float reaction)
    {
        var ride = AutopilotRide.Load(1, 1, novice: true);
        ride.Novice.reactionTime = reaction;
        Assert.True(ride.RideUntil(() => ride.Parts.Game.isTime, 8f), "the countdown did not end");
        var free = ride.SecondsUntil(() => !ride.Parts.Game.blockScreen!.ActiveSelf, 8f);
        Assert.True(free >= 0f, "the controls never came free");
        Assert.Equal(0f, ride.Input.GetAcceleration());

        var late = ride.SecondsUntil(() => ride.Input.GetAcceleration() > 0f, 3f);

        output.WriteLine($"throttle {late:F3} s after the controls came free");
        Assert.InRange(late, reaction - (2f * Dt), reaction + (2f * Dt));
    }

    [Fact]
    public void It_rides_on_keys_full_lock_or_none_throttle_brake_or_neither_and_steers_both_ways()
    {
        var ride = AutopilotRide.Load(1, 2, novice: true);
        ride.WaitForGo();
        var steers = new HashSet<float>();
        var throttles = new HashSet<float>();
        var mismatches = 0;

        ride.RideUntil(() => false, 40f, () =>
        {
            steers.Add(ride.Input.GetHorizontalTurn());
            throttles.Add(ride.Input.GetAcceleration());
            Assert.Contains(ride.Input.GetNitro(), KeyValues);
            var keys = ride.Novice.Keys;
            if (keys.Steer != ride.Input.GetHorizontalTurn() || keys.Acceleration != ride.Input.GetAcceleration())
            {
                mismatches++;
            }
        });

        output.WriteLine($"steer {string.Join(" ", steers)}, throttle {string.Join(" ", throttles)}, {mismatches} frames the commands differ from the keys");
        Assert.Subset(KeyValues.ToHashSet(), steers);
        Assert.Subset(KeyValues.ToHashSet(), throttles);
        Assert.Contains(-1f, steers);
        Assert.Contains(1f, steers);
        Assert.Contains(1f, throttles);
        // Only the vehicle manager's own release (a fall, a respawn) may clear a command under a held key.
        Assert.True(mismatches < 40, $"{mismatches} frames");
    }

    /// <summary>
    /// The thief held still for a while and then let go, twice, never stands still long enough; held for good,
    /// it gets the police car taken after it once the marker has stood still the set time (plus the reaction).
    /// </summary>
    [Fact]
    public void The_police_car_is_taken_only_once_the_thief_has_stood_still_long_enough_on_screen()
    {
        var ride = AutopilotRide.Load(1, 3, novice: true);
        ride.WaitForGo();
        ride.RideUntil(() => false, 4f);
        var vehicles = ride.Parts.Vehicles;
        var body = ride.Parts.Game.chiefCar!.GetComponent<Rigidbody>()!;
        var wait = ride.Novice.ramAfterSeconds;
        void Hold(bool still)
        {
            if (still)
            {
                body.Velocity = Vector3.Zero;
            }
            body.IsKinematic = still;
        }

        for (var k = 0; k < 2; k++)
        {
            Hold(true);
            ride.RideUntil(() => false, wait * 0.6f);
            Hold(false);
            var stoppedAt = body.Transform.Position;
            ride.RideUntil(() => false, 5f);
            // The fixture holds only if the thief really drove off again in between.
            Assert.True(Vector3.Distance(stoppedAt, body.Transform.Position) > 30f, "the released thief did not get going");
        }
        Assert.Equal(0, ride.Novice.CarTaken);
        Assert.NotEqual(vehicles.extrabike, vehicles.GetActiveVehicle());

        Hold(true);
        var taken = ride.SecondsUntil(() => vehicles.GetActiveVehicle() == vehicles.extrabike, wait + 6f);

        output.WriteLine($"police car taken {taken:F2} s after the thief stopped");
        Assert.InRange(taken, wait + ride.Novice.reactionTime - 0.5f, wait + ride.Novice.reactionTime + 1.5f);
        Assert.Equal(1, ride.Novice.CarTaken);
        ride.RideUntil(() => false, 3f);
        Assert.Equal(1, ride.Novice.CarTaken);
    }
}
