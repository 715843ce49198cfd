using SirenRider.Engine;
using SirenRider.Engine.Physics;

namespace SirenRider.Gameplay.Bike;

/// <summary>
/// A trigger volume around the bike's body that counts contacts with world geometry: each new
/// one goes to the rider as a possible crash, and the count tells the bike whether its body touches anything.
/// </summary>
public sealed class CrashCollisionHandler : Behaviour, ITriggerHandler
{
    public BikeControl? SelfBikeControl;
    public BikeAnimation? SelfBikeAnimation;
    public int TotalWorldCollisions;

    public void OnTriggerEnter(Collider other)
    {
        if (other is null || IsOwnKind(other))
        {
            return;
        }
        SelfBikeAnimation?.OnBikeCrash(other.GameObject.CompareTag("Sand"), other);
        TotalWorldCollisions++;
    }

    public void OnTriggerExit(Collider other)
    {
        if (other is null || IsOwnKind(other))
        {
            return;
        }
        // Never below zero: a missed enter must not leave the body touching nothing for good.
        TotalWorldCollisions = Math.Max(0, TotalWorldCollisions - 1);
    }

    protected override void Update()
    {
        if (SelfBikeControl is not null)
        {
            SelfBikeControl.BikeTouchingGround = TotalWorldCollisions > 0;
        }
    }

    private static bool IsOwnKind(Collider other)
    {
        var layer = other.GameObject.Layer;
        return layer == Layers.Player || layer == Layers.Bike;
    }
}
