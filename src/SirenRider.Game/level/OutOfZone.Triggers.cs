using SirenRider.Engine.Physics;

namespace SirenRider.Gameplay.Level;

// The play-area volumes are trigger volumes recognised by the name of their object.
public sealed partial class OutOfZone : ITriggerHandler
{
    public void OnTriggerEnter(Collider other) => EnterVolume(other?.Name);

    public void OnTriggerExit(Collider other) => ExitVolume(other?.Name);
}

public sealed partial class WaterCheker : ITriggerHandler
{
    public void OnTriggerEnter(Collider other) => EnterVolume(other?.Name);

    public void OnTriggerExit(Collider other) => ExitVolume(other?.Name);
}
