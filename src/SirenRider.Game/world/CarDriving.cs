using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Physics;

namespace SirenRider.Gameplay.World;

/// <summary>Wheel torques of one physics step: drive and brake, in newton metres.</summary>
public readonly record struct WheelTorque(float Motor, float Brake);

/// <summary>
/// The driving scheme the waypoint cars share (the hand-placed traffic and the thief car): turn the
/// whole body towards the next waypoint and keep the speed inside a band with motor and brake torque.
/// </summary>
public static class CarDriving
{
    /// <summary>A car's |velocity| in metres per second becomes its speed value by this factor.</summary>
    public const float SpeedFactor = 2.7f;

    public const float HardMotorTorque = 10000f;
    public const float CruiseMotorTorque = 2000f;

    /// <summary>Downward push, in newtons, while a wheel is off the ground.</summary>
    public static readonly Vector3 Downforce = new(0f, -5000f, 0f);

    /// <summary>Below the band: full drive; inside it (both ends included): cruise; above it: brake.</summary>
    public static WheelTorque Band(float speed, float minSpeed, float maxSpeed, float brakeTorque)
    {
        if (speed < minSpeed)
        {
            return new WheelTorque(HardMotorTorque, 0f);
        }
        return speed <= maxSpeed ? new WheelTorque(CruiseMotorTorque, 0f) : new WheelTorque(0f, brakeTorque);
    }

    /// <summary>Distance on the ground plane: the waypoint's height is taken as the car's own.</summary>
    public static float HorizontalDistance(Vector3 car, Vector3 waypoint) =>
        Vector3.Distance(car, new Vector3(waypoint.X, car.Y, waypoint.Z));

    /// <summary>The waypoint index to head for: the next one (closing the loop) once within <paramref name="radius"/>.</summary>
    public static int NextWaypoint(List<Transform> points, int index, Vector3 car, float radius)
    {
        if (points.Count == 0)
        {
            return 0;
        }
        if (index < 0 || index >= points.Count)
        {
            index = 0;
        }
        if (HorizontalDistance(car, points[index].Position) < radius)
        {
            index = index + 1 >= points.Count ? 0 : index + 1;
        }
        return index;
    }

    /// <summary>
    /// Turns the car towards <paramref name="target"/> by the shared turning rate, faster when the wanted
    /// heading is close to the world's forward; the pitch is kept for the physics to decide.
    /// </summary>
    public static void SteerTowards(Transform car, Vector3 target, float deltaTime)
    {
        var d = target - car.Position;
        d.Y = 0f;
        var wanted = Rotation3D.LookRotation(d, Vector3.UnitY);
        var k = GameMath.Lerp(1.8f, 1.2f, MathF.Min(90f, MathF.Abs(wanted.Y) * 57.29578f) / 90f);
        var pitch = car.EulerAngles.X;
        car.Rotation = Rotation3D.Slerp(car.Rotation, wanted, k * deltaTime);
        var turned = car.EulerAngles;
        car.EulerAngles = new Vector3(pitch, turned.Y, turned.Z);
    }

    /// <summary>Keeps a roll (Euler z, 0..360) within 32 degrees either way.</summary>
    public static float LimitRoll(float z)
    {
        if (z > 328f || z < 32f)
        {
            return z;
        }
        return z < 180f ? 32f : 328f;
    }

    /// <summary>The children of a path object, in order: the waypoints.</summary>
    public static List<Transform> Waypoints(GameObject? path)
    {
        var list = new List<Transform>();
        if (path is null)
        {
            return list;
        }
        for (var i = 0; i < path.Transform.ChildCount; i++)
        {
            list.Add(path.Transform.GetChild(i));
        }
        return list;
    }

    /// <summary>
    /// Gives every wheel the step's torques and, when any of them is off the ground, presses the body
    /// down with <see cref="Downforce"/> for this step.
    /// </summary>
    public static void ApplyWheels(WheelCollider?[] wheels, Rigidbody? body, WheelTorque torque)
    {
        ArgumentNullException.ThrowIfNull(wheels);
        var airborne = false;
        foreach (var wheel in wheels)
        {
            if (wheel is null)
            {
                continue;
            }
            wheel.BrakeTorque = torque.Brake;
            wheel.MotorTorque = torque.Motor;
            airborne |= !wheel.IsGrounded;
        }
        if (airborne)
        {
            body?.AddForce(Downforce, ForceMode.Force);
        }
    }

    /// <summary>
    /// Where a visual wheel belongs: on the ground a radius above where the suspension ray hits, or at
    /// full droop when it hits nothing; plus the collider's centre offset. The car's own layer is left
    /// out of the ray, which starts inside its body.
    /// </summary>
    public static Vector3 WheelPosition(WheelCollider wheel)
    {
        ArgumentNullException.ThrowIfNull(wheel);
        var t = wheel.Transform;
        var origin = t.Position;
        var up = t.Up;
        var mask = Physics.DefaultRaycastLayers & ~(1 << wheel.GameObject.Layer);
        var point = Physics.Raycast(origin, -up, out var hit, wheel.Radius + wheel.SuspensionDistance, mask)
            ? hit.Point + (up * wheel.Radius)
            : origin - (up * wheel.SuspensionDistance);
        return point + wheel.Center;
    }
}
