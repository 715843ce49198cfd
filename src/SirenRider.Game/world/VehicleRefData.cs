using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Rendering;

namespace SirenRider.Gameplay.World;

/// <summary>What a vehicle model offers the traffic: the wheels to spin, its horn and an optional 3D label.</summary>
public sealed class VehicleRefData : Behaviour
{
    public List<Transform> Wheels = [];
    public AudioSource? HornAudio;
    public TextMesh? DebugText;

    protected override void Awake() => DebugText = GetComponentInChildren<TextMesh>(includeInactive: true);
}
