namespace SirenRider.Game.Bike;

// The bikes themselves (collection, start points, activation, rider calls) join with the bike
// controller; until then the manager has no vehicles to act on.
public sealed partial class VehicleManager
{
    public void ResetRiderImmediately()
    {
    }

    public void Ytanyl(bool setup)
    {
    }
}
