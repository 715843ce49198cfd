using SirenRider.Engine.Rendering;
using SirenRider.Game.Bike;

namespace SirenRider.Content.Bikes;

/// <summary>
/// The six police bikes and the police car. They share every rule; they differ in mass, drag,
/// gearing, power, nitro, grip, suspension and wheelie, chosen so each has its own character.
/// </summary>
public static class BikeCatalog
{
    public const string ExtraName = "Car Extra";

    /// <summary>"Bike 1" … "Bike 6", in order.</summary>
    public static readonly BikeDesign[] Bikes =
    [
        // Patrol: the all-rounder the player starts on.
        new()
        {
            Name = "Bike 1", Paint = new Color(0.95f, 0.95f, 0.97f), Fairing = true, Mass = 1000f, Drag = 0.05f,
            Tune = s => Common(s),
        },
        // Interceptor: long gearing, strong motor, the fastest on a straight.
        new()
        {
            Name = "Bike 2", Paint = new Color(0.1f, 0.14f, 0.4f), Fairing = true, Mass = 1050f, Drag = 0.04f, Wheelbase = 1.5f,
            Tune = s =>
            {
                Common(s);
                s.BikePower = 140f;
                s.ShiftPower = 180f;
                s.Gears = [-10f, 8f, 5.5f, 4.2f, 3.1f, 2.4f, 2f];
            },
        },
        // Scout: light and short-geared, the quickest off the line but soon out of breath.
        new()
        {
            Name = "Bike 3", Paint = new Color(0.95f, 0.75f, 0.1f), Mass = 850f, Drag = 0.07f, Wheelbase = 1.38f,
            Tune = s =>
            {
                Common(s);
                s.BikePower = 115f;
                s.Gears = [-10f, 10f, 7f, 5.2f, 4f];
                s.MaxSteerAngle = 34f;
            },
        },
        // Cruiser: heavy and planted, slow to get going, holds its line in corners.
        new()
        {
            Name = "Bike 4", Paint = new Color(0.12f, 0.12f, 0.12f), Fairing = true, Mass = 1300f, Drag = 0.05f, Wheelbase = 1.6f,
            Tune = s =>
            {
                Common(s);
                s.BikePower = 125f;
                s.MaxTurn = 1.2f;
                s.MaxWheelie = 0.25f;
            },
        },
        // Sprint: revs high and has the biggest nitro kick.
        new()
        {
            Name = "Bike 5", Paint = new Color(0.8f, 0.1f, 0.1f), Fairing = true, Mass = 950f, Drag = 0.05f,
            Tune = s =>
            {
                Common(s);
                s.ShiftPower = 230f;
                s.ShiftUpRPM = 4600f;
                s.MaxTurn = 1.7f;
            },
        },
        // Enduro: long-travel suspension, grips on sand and grass, wheelies on demand.
        new()
        {
            Name = "Bike 6", Paint = new Color(0.2f, 0.6f, 0.25f), Mass = 900f, Drag = 0.06f, Wheelbase = 1.42f,
            Wheels = new WheelSetting { Radius = 0.33f, Weight = 1000f, Distance = 0.3f },
            Tune = s =>
            {
                Common(s);
                s.MaxWheelie = 0.6f;
                s.SpeedWheelie = 40f;
                s.Stiffness = 1.15f;
            },
        },
    ];

    /// <summary>The police car: no lean, no wheelie, more weight.</summary>
    public static readonly BikeDesign Extra = new()
    {
        Name = ExtraName, Paint = new Color(0.1f, 0.1f, 0.15f), IsCar = true, Mass = 1600f, Drag = 0.05f, Wheelbase = 2.6f,
        Wheels = new WheelSetting { Radius = 0.34f, Weight = 1000f, Distance = 0.2f },
        Tune = s =>
        {
            Common(s);
            s.BikePower = 150f;
            s.MaxTurn = 0f;
            s.MaxWheelie = 0f;
            s.MaxSteerAngle = 32f;
        },
    };

    /// <summary>Values every vehicle changes from the defaults, to suit this game's physics.</summary>
    private static void Common(BikeSetting s)
    {
        _ = s;
    }
}
