using System.Numerics;
using SirenRider.Content.City;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Rendering;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.World;
using SirenRider.Gameplay.Level;

namespace SirenRider.Content.Level;

/// <summary>What a prop ride aims the bike at.</summary>
public enum PropRideTarget
{
    Aeroplane,
    Barrels,
    Billboard,
}

/// <summary>
/// Try-out scenes: the real level, with the active bike put down on a run-up to one of the city's props
/// (the aeroplane, the plaza's row of barrel columns or the main street's billboard) and ridden at it flat out.
/// </summary>
public static class PropRideScene
{
    public const int FirstBuildIndex = 104;

    /// <summary>About the start countdown's four seconds at 60 frames a second, and a little more.</summary>
    public const int CountdownFrames = 250;

    public static readonly (string Name, PropRideTarget Target)[] Variants =
    [
        ("propride", PropRideTarget.Aeroplane),
        ("propride-barrels", PropRideTarget.Barrels),
        ("propride-billboard", PropRideTarget.Billboard),
    ];

    public static void Register()
    {
        for (var i = 0; i < Variants.Length; i++)
        {
            var target = Variants[i].Target;
            SceneManager.Register(FirstBuildIndex + i, Variants[i].Name, _ => Create(target));
        }
    }

    /// <summary>Builds the level and the pilot that rides the bike at <paramref name="target"/>.</summary>
    public static PropRidePilot Create(PropRideTarget target, int seed = CityBuilder.DefaultSeed)
    {
        var parts = LevelScene.Create(seed);
        var pilot = new GameObject("Prop Ride Pilot").AddComponent<PropRidePilot>();
        (pilot.target, pilot.origin) = Aim(parts.City.Props, target);
        pilot.settleFrames = CountdownFrames;
        pilot.runUp = target switch { PropRideTarget.Billboard => 25f, PropRideTarget.Barrels => 41f, _ => 35f };
        if (target == PropRideTarget.Barrels)
        {
            // From the plaza's east side, level with the row: the run-up, the hit and the column going over all in view.
            pilot.watch = true;
            pilot.watchFrom = CityProps.PlazaBarrels + new Vector3(9f, 2.6f, -6f);
            pilot.watchAt = CityProps.PlazaBarrels + new Vector3(-0.5f, 0.8f, 0.5f);
        }
        return pilot;
    }

    /// <summary>The point ridden at and a point on the way there that sets the direction of the run-up.</summary>
    public static (Vector3 Target, Vector3 From) Aim(CityPropSet props, PropRideTarget target)
    {
        ArgumentNullException.ThrowIfNull(props);
        return target switch
        {
            // Down the grass from the north, just left of the nose, into the body's volume.
            PropRideTarget.Aeroplane => (props.Aeroplane.Transform.Position + new Vector3(-1.5f, 0f, 0f),
                props.Aeroplane.Transform.Position + new Vector3(-1.5f, 0f, 60f)),
            // Up the plaza from its south edge into the foot of the tallest barrel column, in the middle of the row.
            PropRideTarget.Barrels => (CityProps.PlazaBarrels + new Vector3(0f, 0.6f, 0f), CityProps.PlazaBarrels - new Vector3(0f, 0f, 30f)),
            // North along the street's centre line, between the lanes, from past the last crossing through the panel.
            _ => (props.Billboards[0].Transform.Position with { Y = 0f }, props.Billboards[0].Transform.Position with { Y = 0f } + new Vector3(0f, 0f, -60f)),
        };
    }
}

/// <summary>
/// Puts the active bike down <see cref="runUp"/> metres short of <see cref="target"/>, facing it, once
/// the level has placed its vehicles, then holds the throttle open and the handlebar straight.
/// It writes only the riding commands a player's controls would write; besides, it can keep the thief
/// from being knocked out by the traffic, and watch the ride from a fixed spot instead of the chase view.
/// </summary>
public sealed class PropRidePilot : Behaviour
{
    public Vector3 target;
    public Vector3 origin;
    public float runUp = 45f;

    /// <summary>Ride on nitro: a short run-up still ends in a hard hit.</summary>
    public bool nitro = true;

    /// <summary>
    /// Frames to wait before the run: at least until the vehicle manager has put the bikes on their
    /// start point; the scenes wait out the start countdown so its numbers are gone from the screen.
    /// </summary>
    public int settleFrames = 2;

    /// <summary>
    /// Keep the thief's health topped up: the traffic can knock it out on its own and end the level,
    /// which would freeze the ride halfway.
    /// </summary>
    public bool keepThiefRunning = true;

    /// <summary>Watch from <see cref="watchFrom"/>, looking at <see cref="watchAt"/>, once the bike is on the run-up.</summary>
    public bool watch;

    public Vector3 watchFrom;
    public Vector3 watchAt;

    /// <summary>The bike has been put on the run-up.</summary>
    public bool placed;

    private int frames;
    private BikeCamera? watchCamera;

    protected override void Update()
    {
        var thief = Game.instance?.chiefCar;
        if (keepThiefRunning && thief is not null && thief.currentHealth < CarAIChief.carHealth)
        {
            thief.currentHealth = CarAIChief.carHealth;
        }
        if (placed || ++frames <= settleFrames)
        {
            return;
        }
        var bike = VehicleManager.instance?.GetActiveVehicle();
        var input = InputManager.Instance;
        if (bike is null || input is null)
        {
            return;
        }
        var (position, rotation) = CityProps.Approach(target, origin, runUp);
        position.Y = 0.6f;
        var body = bike.GetComponent<Engine.Physics.Rigidbody>();
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Teleport(position, rotation);
        }
        bike.Transform.SetPositionAndRotation(position, rotation);
        input.HorizontalTurn(0f);
        input.Acceleration(1f);
        input.Nitro(nitro ? 1f : 0f);
        placed = true;
    }

    protected override void LateUpdate()
    {
        if (!watch || !placed)
        {
            return;
        }
        var chase = VehicleManager.instance?.cam;
        if (chase is null || chase.IsDestroyed)
        {
            return;
        }
        if (watchCamera != chase)
        {
            // The chase view stands down; the dashboard it drives keeps showing the bike.
            watchCamera = chase;
            chase.Enabled = false;
            if (chase.GetComponent<Camera>() is { } lens)
            {
                lens.FieldOfView = 55f;
            }
        }
        chase.ShowBikeUI();
        var look = watchAt - watchFrom;
        if (look.LengthSquared() > 1e-6f)
        {
            chase.Transform.SetPositionAndRotation(watchFrom, Rotation3D.LookRotation(look, Vector3.UnitY));
        }
    }
}
