using SirenRider.Engine.Mathematics;
using SirenRider.Gameplay.World;
using SirenRider.Gameplay.Progress;

namespace SirenRider.Content.Level;

/// <summary>One level's thief car as built: how heavy, how fast it cruises, how it grips.</summary>
/// <param name="Mass">Kilograms. A knock's damage is the thief's mass times the change of speed the traffic gives it,
/// so a heavier thief goes down in fewer knocks.</param>
/// <param name="CruiseSpeed">Metres a second it settles at on a straight street, set through its wheels' spin damping.</param>
/// <param name="SideGrip">Grip of its tyres sideways, a multiple of the standard curve: it must follow its loop
/// through a crossing at cruising speed without sliding.</param>
public readonly record struct ThiefSetup(float Mass, float CruiseSpeed, float SideGrip);

/// <summary>
/// How hard the levels are, set through the thief car alone: level 1 is a slow, heavy car that a rider who keeps
/// to the route line catches and sees knocked down, level 20 a light, quick one that only a close chase brings
/// down. The rules of the chase (damage, timer, the traffic's driving) are the same in every level.
/// </summary>
public static class LevelDifficulty
{
    /// <summary>The first level's thief, and the last one's; the levels between go evenly from one to the other.</summary>
    public static readonly ThiefSetup Easiest = new(600f, 15f, 6f);

    public static readonly ThiefSetup Hardest = new(320f, 22.2f, 6f);

    /// <summary>The thief of level <paramref name="level"/> (1 to 20; others take the nearest of those).</summary>
    public static ThiefSetup Thief(int level)
    {
        var t = (Math.Clamp(level, 1, GameSettings.LevelCount) - 1) / (float)(GameSettings.LevelCount - 1);
        return new ThiefSetup(
            // The knocks it takes go with the inverse of its mass: even steps of knocks, not of kilograms.
            1f / GameMath.Lerp(1f / Easiest.Mass, 1f / Hardest.Mass, t),
            GameMath.Lerp(Easiest.CruiseSpeed, Hardest.CruiseSpeed, t),
            GameMath.Lerp(Easiest.SideGrip, Hardest.SideGrip, t));
    }

    /// <summary>
    /// The wheels' spin damping that holds a car on wheels of <paramref name="radius"/> metres at
    /// <paramref name="cruiseSpeed"/>: where the drive's torque and the damping balance. Below the bottom of the
    /// thief's speed band (<paramref name="bandBottom"/>, metres a second) the drive pushes hard; from there up it
    /// pushes gently, and a car whose gentle push cannot hold the band settles at its bottom.
    /// </summary>
    public static float WheelDamping(float cruiseSpeed, float radius, float bandBottom)
    {
        var speed = MathF.Max(1f, cruiseSpeed);
        var torque = speed < bandBottom - 0.5f ? CarDriving.HardMotorTorque : CarDriving.CruiseMotorTorque;
        return torque * MathF.Max(0.1f, radius) / speed;
    }
}
