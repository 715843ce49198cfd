using System.Globalization;
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Physics;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.UI;

namespace SirenRider.Gameplay.Bike;

/// <summary>The dashboard's interface elements.</summary>
public sealed class BikeUIClass
{
    /// <summary>The rev-counter needle.</summary>
    public Image? tachometerNeedle;

    /// <summary>The nitro bar.</summary>
    public Image? barShiftGUI;

    public Label? speedText;
    public Label? GearText;
}

/// <summary>
/// The chase camera: follows the active bike (or the rider's pelvis while he is down), swings
/// behind the bike's heading at a fixed pitch, pulls in when something blocks the view, widens the
/// field of view with speed, switches to fixed viewpoints on the bike, and drives the dashboard.
/// </summary>
public sealed class BikeCamera : Behaviour
{
    public static readonly Color White = new(1f, 1f, 1f, 1f);
    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);

    // Dashboard numbers are cached strings so the per-frame update allocates nothing.
    private static readonly string[] Numbers = CreateNumbers(1000);

    public Transform? target;

    /// <summary>The rider figure looked at while the rider is down.</summary>
    public Transform? BikerMan;

    public float smooth = 0.3f;
    public float distance = 5f;
    public float height = 1f;
    public float Angle = 20f;
    public List<Transform> cameraSwitchView = [];
    public BikeUIClass BikeUI = new();

    /// <summary>Layers that block the camera's view.</summary>
    public int lineOfSightMask;

    public float yVelocity;
    public float xVelocity;

    /// <summary>0 = chase view; k ≥ 1 = fixed viewpoint k.</summary>
    public int Switch;

    public int gearst;
    public float thisAngle = -150f;

    /// <summary>Cool-down of the push-back.</summary>
    public float restTime;

    public Rigidbody? myRigidbody;
    public BikeControl? bikeScript;

    /// <summary>Police-light switch state, 0 or 1.</summary>
    public int PLValue;

    private Camera? cameraComponent;

    protected override void Start()
    {
        cameraComponent = GetComponent<Camera>();
        if (target is not null)
        {
            TakeBike(target.GetComponent<BikeControl>());
        }
    }

    private void TakeBike(BikeControl? bike)
    {
        bikeScript = bike;
        if (bike is null)
        {
            return;
        }
        myRigidbody = bike.GetComponent<Rigidbody>();
        cameraSwitchView = bike.CameraSwitchView;
        BikerMan = bike.BikeSettings.BikeRiderCharacter;
        if (Switch > cameraSwitchView.Count)
        {
            Switch = 0;
        }
    }

    protected override void LateUpdate() => Follow(Time.DeltaTime);

    internal void Follow(float dt)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }
        // After a change of bike the dashboard, the rider-down look and the push follow the new bike;
        // the rider's pelvis (a crash) carries no controller, so the fallen bike stays in charge.
        var targetBike = target.GetComponent<BikeControl>();
        if (targetBike is not null && targetBike != bikeScript)
        {
            TakeBike(targetBike);
        }
        bikeScript ??= targetBike;
        myRigidbody ??= target.GetComponent<Rigidbody>();
        if (restTime > 0f)
        {
            restTime = MathF.Max(0f, restTime - dt);
        }
        if (bikeScript is not null)
        {
            ShowBikeUI();
        }
        cameraComponent ??= GetComponent<Camera>();
        if (cameraComponent is null)
        {
            Log.Error("Camera is null!");
            return;
        }
        if (bikeScript is null)
        {
            Log.Error("bikeScript is null!");
            return;
        }
        cameraComponent.FieldOfView = GameMath.Clamp((bikeScript.Speed / 10f) + 60f, 60f, 90f);
        var t = Transform;
        if (bikeScript.Crashed)
        {
            if (BikerMan is not null)
            {
                t.LookAt(BikerMan.Position);
            }
            return;
        }
        if (Switch == 0)
        {
            var euler = t.EulerAngles;
            var targetEuler = target.EulerAngles;
            var heading = GameMath.SmoothDampAngle(euler.Y, targetEuler.Y, ref yVelocity, smooth, dt);
            _ = GameMath.SmoothDampAngle(euler.X, targetEuler.X, ref xVelocity, smooth, dt);
            t.EulerAngles = new Vector3(Angle, heading, 0f);
            var direction = -t.Forward;
            var from = target.Position + new Vector3(0f, height, 0f);
            t.Position = from + (direction * AdjustLineOfSight(from, direction));
            return;
        }
        if (Switch < 0 || Switch > cameraSwitchView.Count)
        {
            Log.Error("Invalid cameraSwitchView!");
            return;
        }
        var view = cameraSwitchView[Switch - 1];
        if (view is null)
        {
            return;
        }
        t.Position = view.Position;
        t.Rotation = Rotation3D.Slerp(t.Rotation, view.Rotation, dt * 5f);
    }

    /// <summary>How far behind the look-from point the camera may sit before something blocks the view.</summary>
    public float AdjustLineOfSight(Vector3 from, Vector3 direction)
    {
        if (lineOfSightMask != 0 && Physics.Raycast(from, direction, out var hit, distance, lineOfSightMask))
        {
            return hit.Distance;
        }
        return distance;
    }

    /// <summary>Speed, gear letter or number in its colour, rev needle and nitro bar.</summary>
    public void ShowBikeUI()
    {
        var bike = bikeScript;
        if (bike is null)
        {
            return;
        }
        gearst = bike.CurrentGear;
        var ui = BikeUI;
        if (ui.speedText is not null)
        {
            ui.speedText.Text = Number((int)bike.Speed);
        }
        var (text, color) = GearDisplay(bike.BikeSettings.AutomaticGear, bike.NeutralGear, gearst, bike.Speed);
        if (ui.GearText is not null)
        {
            ui.GearText.Text = text;
            ui.GearText.Color = color;
        }
        thisAngle = GameMath.Clamp((bike.MotorRPM / 20f) - 175f, -180f, 90f);
        if (ui.tachometerNeedle is not null)
        {
            ui.tachometerNeedle.Transform.LocalRotation = Rotation3D.Euler(0f, 0f, -thisAngle);
        }
        if (ui.barShiftGUI is not null)
        {
            ui.barShiftGUI.Transform.LocalScale = new Vector3(GameMath.Clamp(bike.PowerShift / 100f, 0f, 1f), 1f, 1f);
        }
    }

    /// <summary>What the gear display shows: "N" white, the gear number green, or "R" red.</summary>
    public static (string Text, Color Color) GearDisplay(bool automatic, bool neutral, int gear, float speed)
    {
        if (!automatic)
        {
            if (neutral)
            {
                return ("N", White);
            }
            return gear != 0 ? (Number(gear), Green) : ("R", Red);
        }
        if (gear > 0 && speed > 1f)
        {
            return (Number(gear), Green);
        }
        return speed <= 1f ? ("N", White) : ("R", Red);
    }

    /// <summary>Next view: chase, viewpoint 1, …, viewpoint n, chase.</summary>
    public void CameraSwitch()
    {
        Switch++;
        if (Switch > cameraSwitchView.Count)
        {
            Switch = 0;
        }
    }

    /// <summary>Police lights of the bike on or off.</summary>
    public void PoliceLightSwitch()
    {
        var lights = target?.GetComponent<PoliceLights>() ?? bikeScript?.GetComponent<PoliceLights>();
        if (lights is null)
        {
            return;
        }
        PLValue++;
        if (PLValue > 1)
        {
            PLValue = 0;
        }
        lights.activeLight = PLValue == 1;
    }

    /// <summary>Pushes the bike up and turns it upright along the camera's heading; then 2 seconds of cool-down.</summary>
    public void RestBike()
    {
        if (restTime != 0f || myRigidbody is null)
        {
            return;
        }
        myRigidbody.AddForce(new Vector3(0f, 500000f, 0f), ForceMode.Force);
        myRigidbody.MoveRotation(Rotation3D.Euler(0f, Transform.EulerAngles.Y, 0f));
        restTime = 2f;
    }

    private static string Number(int value) =>
        value >= 0 && value < Numbers.Length ? Numbers[value] : value.ToString(CultureInfo.InvariantCulture);

    private static string[] CreateNumbers(int count)
    {
        var n = new string[count];
        for (var i = 0; i < count; i++)
        {
            n[i] = i.ToString(CultureInfo.InvariantCulture);
        }
        return n;
    }
}
