using System.Numerics;

namespace SirenRider.Gameplay.Bike;

// Where the bike is stood up after a fall, when the running level has streets to put it on.
public sealed partial class BikeAnimation
{
    /// <summary>Metres above the road that a bike moved onto a lane is set down at (as on a start point).</summary>
    public const float RespawnLift = 0.3f;

    /// <summary>Put back on the carriageway, facing the way to the thief; off, the bike is stood up where it lies.</summary>
    public bool RespawnOnRoad = true;

    /// <summary>The spot to stand the bike up on, or null with no level to ask (the test track) or when switched off.</summary>
    private RespawnSpot? PlaceOnRoad() =>
        RespawnOnRoad && BikeScript is not null ? LevelLinks.Level?.PlaceRespawn(BikeScript.Transform.Position, Transform.Forward) : null;

    /// <summary>Sets the bike down at rest on <paramref name="position"/>.</summary>
    private void MoveBike(Vector3 position, Quaternion rotation)
    {
        if (BikeRigidbody is not null)
        {
            BikeRigidbody.Teleport(position, rotation);
            BikeRigidbody.Velocity = Vector3.Zero;
            BikeRigidbody.AngularVelocity = Vector3.Zero;
        }
        else if (BikeScript is not null)
        {
            BikeScript.Transform.SetPositionAndRotation(position, rotation);
        }
    }
}
