/*
 * Rides bikes over the test track and checks acceleration, balance, crashing and jumping. Track
 * builds a fresh host and scene for a test, selects the bike and lets it stand for half a second.
 * The test then sets throttle or steering, or places the body directly, and calls Until to run
 * frames while its lambda samples the bike. Commands stay set on the InputManager until changed,
 * so a test writes the throttle once per phase of the ride.
 */
using System.Numerics;
using SirenRider.Content.TestTrack;
using SirenRider.Engine;
using SirenRider.Engine.Physics;
using SirenRider.Gameplay.Bike;

namespace SirenRider.Gameplay.Tests.Bike;

/// <summary>Rides on the test track, headless, with the real bikes and physics.</summary>
public sealed class RideTests
{
    internal sealed class Track
    {
        public readonly HeadlessHost Host = new();
        public readonly TestTrackVehicles Owner;
        public readonly InputManager Input;

        public Track(int bikeIndex = 0)
        {
            // The Host field is initialised before this body runs, so the scene is registered on
            // an already reset engine. Vehicles and Instance are read only after the first frame
            // has run the loaded scene.
            TestTrackScene.Register();
            SceneManager.LoadScene(TestTrackScene.BuildIndex);
            Host.Frame();
            Owner = (TestTrackVehicles)LevelLinks.Vehicles!;
            for (var i = 0; i < bikeIndex; i++)
            {
                Owner.ChangeBike();
            }
            Input = InputManager.Instance!;
            Host.AdvanceSeconds(0.5f);
        }

        public BikeControl Bike => Owner.GetActiveVehicle()!;

        public Rigidbody Body => Bike.GetComponent<Rigidbody>()!;

        /// <summary>Frames until the condition holds; the seconds it took, or -1.</summary>
        public float Until(Func<bool> condition, float maxSeconds)
        {
            // Counts at 60 frames a second, so 2 s allows 120 frames. The condition is tested
            // after each frame, which makes the shortest success 1/60 and keeps -1 free to mean a
            // timeout.
            var frames = (int)(maxSeconds * 60f);
            for (var i = 0; i < frames; i++)
            {
                Host.Frame();
                if (condition())
                {
                    return (i + 1) / 60f;
                }
            }
            return -1f;
        }

        public float Roll => BikeControl.FixDegrees(Bike.Transform.EulerAngles.Z);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    public void From_rest_at_full_throttle_a_bike_passes_60_mph_and_shifts_up_through_the_gears(int bikeIndex)
    {
        var track = new Track(bikeIndex);
        var gears = new HashSet<int>();
        track.Input.Acceleration(1f);
        var t60 = track.Until(() =>
        {
            gears.Add(track.Bike.CurrentGear);
            return track.Bike.Speed >= 60f;
        }, 10f);
        // A timeout gives -1, which lies below 2.5 and so fails here too.
        Assert.InRange(t60, 2.5f, 7f);
        Assert.Contains(1, gears);
        Assert.Contains(2, gears);
        Assert.Contains(3, gears);
        Assert.False(track.Bike.Crashed);
    }

    [Fact]
    public void Riding_straight_and_in_a_steady_turn_the_bike_stays_up()
    {
        var track = new Track();
        track.Input.Acceleration(1f);
        track.Until(() => track.Bike.Speed >= 45f, 10f);
        track.Input.Acceleration(0.4f);
        var maxRoll = 0f;
        // The lambda never ends the wait, so all 180 frames of the 3 s are sampled.
        track.Until(() =>
        {
            maxRoll = MathF.Max(maxRoll, MathF.Abs(track.Roll));
            return false;
        }, 3f);
        Assert.True(maxRoll < 5f, $"rolled {maxRoll} riding straight");

        track.Input.HorizontalTurn(0.6f);
        var lean = new List<float>();
        var headingBefore = track.Bike.Transform.EulerAngles.Y;
        track.Until(() =>
        {
            lean.Add(track.Roll);
            return track.Bike.Crashed;
        }, 6f);
        Assert.False(track.Bike.Crashed);
        Assert.True(track.Bike.Grounded);
        // Leaning into a right turn is a negative roll, and it holds steady.
        var late = lean.Skip(lean.Count / 2).ToList();
        // Only the second half of the samples counts, which leaves out the roll into the turn: of
        // 360 frames the last 180 are checked.
        Assert.All(late, r => Assert.InRange(r, -60f, -2f));
        Assert.True(late.Max() - late.Min() < 15f, $"lean wandered {late.Min()}..{late.Max()}");
        Assert.NotEqual(headingBefore, track.Bike.Transform.EulerAngles.Y);
    }

    [Fact]
    public void Hitting_the_wall_at_60_mph_throws_the_rider_off_and_he_is_back_on_within_5_seconds()
    {
        var track = new Track();
        var bike = track.Bike;
        // A true 60 mph is about 27 m/s, which covers the 20 m to the wall in roughly 0.75 s, well
        // within the 2 s allowed.
        track.Body.Teleport(new Vector3(TestTrackScene.WallX, 0.45f, TestTrackScene.WallZ - 20f), Quaternion.Identity);
        track.Body.Velocity = new Vector3(0f, 0f, 60f / BikeControl.MphPerMetrePerSecond);
        track.Input.Acceleration(1f);
        var crashAt = track.Until(() => bike.Crashed, 2f);
        Assert.True(crashAt > 0f, "the rider did not fall");
        var rider = bike.SelfBikeAnimation!;
        Assert.Null(rider.Player!.Parent);

        track.Input.Acceleration(0f);
        var back = track.Until(() => !bike.Crashed, 5.1f);
        Assert.True(back > 0f, "the rider was not put back within 5 seconds");
        Assert.Same(bike.BikeSettings.MainBody, rider.Player.Parent);
        Assert.False(BikeControl.IsTippedOver(bike.Transform.EulerAngles));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Over_the_ramp_the_bike_takes_off_and_lands_with_the_rider_still_on(int bikeIndex)
    {
        var track = new Track(bikeIndex);
        track.Body.Teleport(new Vector3(TestTrackScene.RampX, 0.45f, TestTrackScene.RampZ - 80f), Quaternion.Identity);
        track.Input.Acceleration(1f);
        var highest = 0f;
        var airborne = false;
        track.Until(() =>
        {
            highest = MathF.Max(highest, track.Bike.Transform.Position.Y);
            // Latched, because the bike may be on the ground again by the end and a final look at
            // Grounded would miss the jump.
            airborne |= !track.Bike.Grounded;
            return track.Bike.Transform.Position.Z > TestTrackScene.RampZ + 60f || track.Bike.Crashed;
        }, 15f);
        Assert.True(airborne);
        Assert.True(highest > 3f, $"highest {highest}");
        Assert.False(track.Bike.Crashed);
        // The wait also ends on a crash or after 15 s, so the distance is checked again here.
        Assert.True(track.Bike.Transform.Position.Z > TestTrackScene.RampZ + 60f);
    }
}
