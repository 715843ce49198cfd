using System.Numerics;
using SirenRider.Engine.Rendering;
using SirenRider.Gameplay.Bike;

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
            Name = "Bike 1", Paint = new Color(0.95f, 0.95f, 0.97f), Fairing = true, Mass = 1500f, Drag = 0.025f,
            Tune = s =>
            {
                Common(s);
                s.BikePower = 150f;
                s.ShiftPower = 360f;
                s.Stiffness = 1.8f;
                s.MaxWheelie = 22f;
            },
        },
        // Interceptor: long seven-speed gearing and a strong motor, the fastest on a straight.
        new()
        {
            Name = "Bike 2", Paint = new Color(0.1f, 0.14f, 0.4f), Fairing = true, Mass = 1550f, Drag = 0.018f, Wheelbase = 1.5f,
            Tune = s =>
            {
                Common(s);
                s.BikePower = 175f;
                s.ShiftPower = 400f;
                s.Stiffness = 1.8f;
                s.ShiftUpRPM = 2800f;
                s.MaxWheelie = 16f;
                s.Gears = [-10f, 8f, 5.5f, 4.2f, 3.1f, 2.5f, 2.1f];
            },
        },
        // Scout: light and short-geared, the quickest off the line but soon out of breath.
        new()
        {
            Name = "Bike 3", Paint = new Color(0.95f, 0.75f, 0.1f), Mass = 1250f, Drag = 0.032f, Wheelbase = 1.38f,
            Tune = s =>
            {
                Common(s);
                s.BikePower = 150f;
                s.ShiftPower = 330f;
                s.Stiffness = 2.6f;
                s.Gears = [-10f, 10f, 7f, 5.2f, 4f];
                s.MaxSteerAngle = 34f;
                s.MaxWheelie = 28f;
            },
        },
        // Cruiser: heavy and planted, slow to get going, leans less and holds its line.
        new()
        {
            Name = "Bike 4", Paint = new Color(0.12f, 0.12f, 0.12f), Fairing = true, Mass = 1900f, Drag = 0.022f, Wheelbase = 1.6f,
            Tune = s =>
            {
                Common(s);
                s.BikePower = 125f;
                s.ShiftPower = 300f;
                s.Stiffness = 1.3f;
                s.MaxTurn = 1.2f;
                s.MaxWheelie = 12f;
            },
        },
        // Sprint: revs higher before it shifts and has the biggest nitro kick.
        new()
        {
            Name = "Bike 5", Paint = new Color(0.8f, 0.1f, 0.1f), Fairing = true, Mass = 1400f, Drag = 0.025f,
            Tune = s =>
            {
                Common(s);
                s.BikePower = 150f;
                s.ShiftPower = 450f;
                s.Stiffness = 1.9f;
                s.ShiftUpRPM = 3100f;
                s.MaxWheelie = 22f;
                s.MaxTurn = 1.7f;
            },
        },
        // Enduro: tall wheels, a blunt top speed and the biggest wheelie.
        new()
        {
            Name = "Bike 6", Paint = new Color(0.2f, 0.6f, 0.25f), Mass = 1350f, Drag = 0.05f, Wheelbase = 1.42f,
            Wheels = new WheelSetting { Radius = 0.33f, Weight = 200f, Distance = 0.2f },
            Tune = s =>
            {
                Common(s);
                s.BikePower = 140f;
                s.ShiftPower = 330f;
                s.Stiffness = 1.8f;
                s.MaxWheelie = 35f;
                s.SpeedWheelie = 40f;
            },
        },
    ];

    /// <summary>The police car: no lean, no wheelie, more weight.</summary>
    public static readonly BikeDesign Extra = new()
    {
        Name = ExtraName, Paint = new Color(0.1f, 0.1f, 0.15f), IsCar = true, Mass = 2200f, Drag = 0.025f, Wheelbase = 2.6f,
        Wheels = new WheelSetting { Radius = 0.34f, Weight = 200f, Distance = 0.2f },
        Tune = s =>
        {
            Common(s);
            s.BikePower = 190f;
            s.ShiftPower = 420f;
            s.Stiffness = 1.8f;
            s.MaxTurn = 0f;
            s.MaxWheelie = 0f;
            s.MaxSteerAngle = 32f;
            s.ShiftCenter = new Vector3(0f, -0.35f, -0.5f);
        },
    };

    /// <summary>Values every vehicle changes from the defaults, to suit this game's tyres and engine table.</summary>
    private static void Common(BikeSetting s)
    {
        // Weight over the driven rear wheel, as on a real bike under power, and low: at the height of the
        // tyres' contact, so drive and brake forces do not pitch the body.
        s.ShiftCenter = new Vector3(0f, -0.35f, -0.35f);
        // Shift while the engine is still near its efficient band (1750-2000 rpm is the peak).
        s.ShiftUpRPM = 2600f;
    }
}
