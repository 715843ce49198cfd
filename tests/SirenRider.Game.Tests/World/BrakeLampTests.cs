/*
 * Checks that a car's tail lamps light up while it brakes or stands and go dim shortly after it
 * drives off. The first test moves a single car by hand, and the lamps must work out braking from
 * its changing position alone. The second watches real city traffic for a second, measures each
 * car's speed from its movement, and compares the standing and the cruising cars with their lamps.
 */
using System.Numerics;
using SirenRider.Content.City;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.World;

public sealed class BrakeLampTests
{
    [Fact]
    public void Tail_lamps_brighten_while_a_car_slows_and_stands_and_dim_a_moment_after_it_pulls_away()
    {
        var host = new HeadlessHost();
        var dim = new Material("dim");
        var bright = new Material("bright");
        var car = new GameObject("Car");
        var lampObject = new GameObject("Tail Lamps");
        lampObject.Transform.SetParent(car.Transform);
        var renderer = lampObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = dim;
        var lamps = car.AddComponent<BrakeLamps>();
        lamps.lamps = renderer;
        lamps.normal = dim;
        lamps.braking = bright;

        var speed = 10f;
        var z = 0f;
        // Moves the car one frame at a time, 60 to the second, with speed held at zero or above.
        // The position is set before the frame so that the lamps see the new step in it.
        void Drive(int frames, float acceleration)
        {
            for (var i = 0; i < frames; i++)
            {
                speed = MathF.Max(0f, speed + (acceleration / 60f));
                z += speed / 60f;
                car.Transform.Position = new Vector3(0f, 0f, z);
                host.Frame();
            }
        }

        Drive(30, 0f);
        Assert.False(lamps.IsBraking);
        Assert.Same(dim, renderer.SharedMaterial);
        // Gentle slowing (rolling) is no braking; a firm stop is.
        Drive(20, -1f);
        // Twenty frames at -1 take the speed only from 10 to about 9.67 m/s, which must not count
        // as braking.
        Assert.False(lamps.IsBraking);
        Drive(20, -6f);
        Assert.True(lamps.IsBraking);
        Assert.Same(bright, renderer.SharedMaterial);
        // Ninety frames at -6 could shed 9 m/s, more than the roughly 7.67 left. The car therefore
        // stops and stands for the last dozen or so frames, still lit.
        Drive(90, -6f);
        Assert.Equal(0f, speed);
        Assert.True(lamps.IsBraking);
        // Pulling away: still lit for the hold, then dim.
        Drive(12, 8f);
        // 12 frames are 0.2 s, within the hold. The 30 frames that follow bring it to 0.7 s, by
        // which time the lamps must be dim.
        Assert.True(lamps.IsBraking);
        Drive(30, 0f);
        Assert.False(lamps.IsBraking);
        Assert.Same(dim, renderer.SharedMaterial);
    }

    [Fact]
    public void In_the_city_queued_lane_cars_show_brake_lamps_and_cruising_ones_do_not()
    {
        var host = new HeadlessHost();
        TrafficLaneManager.ResetForTests();
        CityScene.Register(CityBuilder.DefaultSeed);
        SceneManager.LoadScene(CityScene.BuildIndex);
        // Twenty seconds give the traffic time to form queues as well as free-running cars.
        host.AdvanceSeconds(20f);
        var cars = TrafficLaneManager.Instance!.CarObjects.Select(c => c.VehicleObj!).Where(c => c.ActiveSelf).ToList();
        var first = cars.Select(c => c.Transform.Position).ToList();
        var least = cars.Select(_ => float.MaxValue).ToList();
        var most = cars.Select(_ => 0f).ToList();
        var last = first.ToList();
        // A second of frames: each car's slowest and fastest frame.
        for (var f = 0; f < 60; f++)
        {
            host.Frame();
            for (var i = 0; i < cars.Count; i++)
            {
                var p = cars[i].Transform.Position;
                // One frame is taken as 1/60 s, so the distance covered times 60 is the speed in
                // metres per second.
                var v = Vector3.Distance(p, last[i]) * 60f;
                least[i] = MathF.Min(least[i], v);
                most[i] = MathF.Max(most[i], v);
                last[i] = p;
            }
        }
        var standing = 0;
        var cruising = 0;
        for (var i = 0; i < cars.Count; i++)
        {
            // A car taken off the road during the second is left out, since its measured speeds
            // say nothing about its lamps.
            if (!cars[i].ActiveSelf)
            {
                continue;
            }
            var lamps = cars[i].GetComponent<BrakeLamps>()!;
            // Only clear cases are judged: never above 0.01 m/s, or always above 8 m/s and steady
            // within 0.5. Cars that are speeding up or slowing down fall between the two and are
            // skipped.
            if (most[i] < 0.01f)
            {
                standing++;
                Assert.True(lamps.IsBraking, $"{cars[i].Name} stands with dim lamps");
            }
            else if (least[i] > 8f && most[i] - least[i] < 0.5f)
            {
                cruising++;
                Assert.False(lamps.IsBraking, $"{cars[i].Name} cruises at {least[i]:0.0} m/s with its brake lamps lit");
            }
        }
        // Without at least three cars of each kind the checks above could pass with nothing
        // examined.
        Assert.True(standing >= 3 && cruising >= 3, $"{standing} standing and {cruising} cruising cars to look at");
    }
}
