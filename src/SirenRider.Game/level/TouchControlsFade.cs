using SirenRider.Engine;
using SirenRider.Engine.Input;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.UI;

namespace SirenRider.Gameplay.Level;

/// <summary>
/// Keeps the round on-screen controls for pointer play: once a key or a gamepad control is used they
/// fade out (and take no presses), and a short hint of the ride keys shows for a few seconds; the
/// first mouse move or click brings them back. Which controls show in button or tilt mode stays the
/// input manager's business; this only sets their groups' opacity. Runs on real time, so it also
/// answers while the game is frozen.
/// </summary>
public sealed class TouchControlsFade : Behaviour
{
    /// <summary>Seconds the controls take to fade out or back in.</summary>
    public const float FadeSeconds = 0.3f;

    /// <summary>Seconds the key hint stays once the keys take over; it fades over the last half second.</summary>
    public const float HintSeconds = 5f;

    public CanvasGroup[] touchControls = [];
    public CanvasGroup? keyHint;
    public Label? hintText;
    public string keyboardHint = "";
    public string gamepadHint = "";

    private static readonly KeyCode[] allKeys = Enum.GetValues<KeyCode>();

    private float controlsAlpha = 1f;
    private float hintLeft;

    /// <summary>True while the keyboard or a gamepad rides and the on-screen controls are faded out.</summary>
    public bool KeysInUse { get; private set; }

    /// <summary>Opacity of the on-screen controls now.</summary>
    public float ControlsAlpha => controlsAlpha;

    /// <summary>Opacity of the key hint now.</summary>
    public float HintAlpha => Math.Clamp(hintLeft / 0.5f, 0f, 1f);

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (PointerUsed())
        {
            KeysInUse = false;
            hintLeft = 0f;
        }
        else if (KeyUsed(out var pad))
        {
            if (!KeysInUse)
            {
                KeysInUse = true;
                hintLeft = HintSeconds;
            }
            if (hintText is not null)
            {
                hintText.Text = pad ? gamepadHint : keyboardHint;
            }
        }
        var dt = Time.UnscaledDeltaTime;
        controlsAlpha = GameMath.MoveTowards(controlsAlpha, KeysInUse ? 0f : 1f, dt / FadeSeconds);
        hintLeft = MathF.Max(0f, hintLeft - dt);
        Apply();
    }

    private void Apply()
    {
        foreach (var group in touchControls)
        {
            if (group is null)
            {
                continue;
            }
            group.Alpha = controlsAlpha;
            // Faded controls are out of the way: a click there brings them back rather than pressing one unseen.
            group.BlocksRaycasts = !KeysInUse;
        }
        if (keyHint is not null)
        {
            keyHint.Alpha = HintAlpha;
            keyHint.GameObject.SetActive(hintLeft > 0f);
        }
    }

    private static bool PointerUsed() =>
        Input.MouseDelta != System.Numerics.Vector2.Zero ||
        Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1) || Input.GetMouseButtonDown(2);

    /// <summary>A key or pad control went down this frame; <paramref name="pad"/> tells whether it was the pad's.</summary>
    private static bool KeyUsed(out bool pad)
    {
        pad = false;
        var any = false;
        foreach (var key in allKeys)
        {
            // The window's own keys (screenshot, overlay, full screen) are not riding.
            if (key is not (KeyCode.None or (>= KeyCode.F1 and <= KeyCode.F12)) && Input.GetKeyDown(key))
            {
                any = true;
                pad |= key is >= KeyCode.GamepadA and <= KeyCode.GamepadRightTrigger;
            }
        }
        return any;
    }
}
