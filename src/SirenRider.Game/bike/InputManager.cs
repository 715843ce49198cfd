using SirenRider.Engine;
using SirenRider.Engine.Mathematics;

namespace SirenRider.Gameplay.Bike;

/// <summary>
/// The five riding commands (throttle or brake, hand brake, steering, wheelie, nitro) and the
/// control mode. On-screen controls and the keyboard write them; the bike and its rider read them.
/// </summary>
public sealed class InputManager : Behaviour
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static InputManager() => EngineLoop.OnReset(ResetInstance);

    /// <summary>Accelerometer dead zone, and the most the tilt steering may change per read.</summary>
    public const float TILTTHRESHOLD = 0.07f;

    private static InputManager? _instance;

    /// <summary>The on-screen steering controls shown in button mode.</summary>
    public GameObject[] manualPanel = [];

    /// <summary>The controls shown in tilt mode.</summary>
    public GameObject[] tiltControl = [];

    private float _acceleration;
    private float _handbrake;
    private float _horizontalTurn;
    private float _verticalTurn;
    private float _nitro;

    public bool isTilt;

    /// <summary>The input object registered last; null when the scene has none (every command then reads 0).</summary>
    public static InputManager? Instance => _instance;

    protected override void Awake() => _instance = this;

    /// <summary>Tests start without an input manager from an earlier scene.</summary>
    internal static void ResetInstance() => _instance = null;

    public void Acceleration(float value) => _acceleration = Finite(value);

    public void HandBrake(float value) => _handbrake = Finite(value);

    public void HorizontalTurn(float value) => _horizontalTurn = Finite(value);

    public void VerticalTurn(float value) => _verticalTurn = Finite(value);

    public void Nitro(float value) => _nitro = Finite(value);

    public float GetAcceleration() => _acceleration;

    public float GetHandbrake() => _handbrake;

    /// <summary>The steering command; in tilt mode it follows the accelerometer by at most 0.07 a read.</summary>
    public float GetHorizontalTurn()
    {
        if (!isTilt)
        {
            return _horizontalTurn;
        }
        var x = Engine.Input.Input.Acceleration.X;
        if (float.IsFinite(x) && MathF.Abs(x) > TILTTHRESHOLD)
        {
            _horizontalTurn = GameMath.MoveTowards(_horizontalTurn, GameMath.Clamp(x, -1f, 1f), TILTTHRESHOLD);
        }
        return _horizontalTurn;
    }

    /// <summary>The wheelie command (stored as the vertical turn).</summary>
    public float GetWheelie() => _verticalTurn;

    public float GetNitro() => _nitro;

    /// <summary>Sets the control mode and shows the matching controls.</summary>
    public void IsTilt(bool val)
    {
        isTilt = val;
        foreach (var panel in manualPanel)
        {
            panel?.SetActive(!isTilt);
        }
        foreach (var control in tiltControl)
        {
            control?.SetActive(isTilt);
        }
    }

    // A NaN from a broken control would poison every smoothed value of the bike for good.
    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;
}
