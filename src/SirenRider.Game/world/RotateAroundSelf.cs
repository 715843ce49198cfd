using System.Numerics;
using SirenRider.Engine;

namespace SirenRider.Gameplay.World;

/// <summary>Spins its object about its own axes: <see cref="dir"/> × <see cref="speed"/> × 40 degrees per second.</summary>
public class RotateAroundSelf : Behaviour
{
    private const float DegreesPerUnit = 40f;

    /// <summary>Weights of the x, y and z axes.</summary>
    public Vector3 dir;

    public float speed;

    protected override void Update() => Transform.Rotate(dir * (speed * Time.DeltaTime * DegreesPerUnit), Space.Self);
}
