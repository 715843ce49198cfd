using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Game.Bike;

namespace SirenRider.Game.Level;

/// <summary>
/// Rides the active vehicle after the thief car for demonstrations, headless runs and benchmarks: full
/// throttle, steering towards the thief, braking into sharp turns and nitro on the straights. It only
/// writes the riding commands a player's controls would write.
/// </summary>
public sealed class ChaseAutopilot : Behaviour
{
    /// <summary>Degrees off the heading below which the autopilot rides straight.</summary>
    public float deadZone = 4f;

    /// <summary>Degrees off the heading above which it brakes (when riding fast).</summary>
    public float brakeAngle = 70f;

    /// <summary>Miles per hour above which a sharp turn is braked for.</summary>
    public float cornerSpeed = 25f;

    /// <summary>What to chase; when unset, the level's thief car.</summary>
    public Transform? target;

    private float steer = float.NaN;
    private float throttle = float.NaN;
    private float boost = float.NaN;

    protected override void Update()
    {
        var input = InputManager.Instance;
        var bike = VehicleManager.instance?.GetActiveVehicle();
        var game = Game.instance;
        var chased = target ?? game?.chiefCar?.Transform;
        if (input is null || bike is null || chased is null || !chased.GameObject.ActiveInHierarchy || (game is not null && game.IsPaused()))
        {
            return;
        }
        var to = chased.Position - bike.Transform.Position;
        to.Y = 0f;
        var forward = bike.Transform.Forward;
        forward.Y = 0f;
        var angle = VectorMath.SignedAngle(forward, to, Vector3.UnitY);
        var wantSteer = MathF.Abs(angle) < deadZone ? 0f : Math.Clamp(angle / 35f, -1f, 1f);
        var wantThrottle = MathF.Abs(angle) > brakeAngle && bike.Speed > cornerSpeed ? -1f : 1f;
        var wantBoost = MathF.Abs(angle) < 10f && to.Length() > 40f ? 1f : 0f;
        // Write only changes, as a held control would.
        if (wantSteer != steer)
        {
            steer = wantSteer;
            input.HorizontalTurn(steer);
        }
        if (wantThrottle != throttle)
        {
            throttle = wantThrottle;
            input.Acceleration(throttle);
        }
        if (wantBoost != boost)
        {
            boost = wantBoost;
            input.Nitro(boost);
        }
    }
}
