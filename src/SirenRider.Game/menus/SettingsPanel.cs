using System.Globalization;
using SirenRider.Engine;
using SirenRider.Engine.Services;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Bike;

namespace SirenRider.Gameplay.Menus;

/// <summary>
/// The settings panel of the main menu and the pause menu: music and sound volume (beside their on/off switches),
/// the minimap and which way it turns, the key hints, the camera view, whether traffic pulls over for the siren,
/// and the window and drawing settings. Every
/// change is stored at once under its own key in the preference store and applied where it can be (the volumes
/// to the audio, the camera view to the level's camera, the display settings to the window). The labels show
/// what the settings hold now, whoever changed them.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    /// <summary>Percent a volume or the render scale moves with one press.</summary>
    public const int Step = 10;

    private static readonly string[] percentTexts = [.. Enumerable.Range(0, 101).Select(p => p.ToString(CultureInfo.InvariantCulture) + " %")];

    public Label? musicVolumeText;
    public Label? soundVolumeText;
    public Label? minimapText;
    public Label? northUpText;
    public Label? keyHintsText;
    public Label? cameraText;
    public Label? sirenTrafficText;
    public Label? fullScreenText;
    public Label? vsyncText;
    public Label? renderScaleText;
    public Label? multisamplingText;
    public Label? qualityText;

    /// <summary>The level's chase camera, which a new camera view takes at once; none in the main menu.</summary>
    public BikeCamera? levelCamera;

    public string onText = "ON";
    public string offText = "OFF";
    public string highText = "HIGH";
    public string lowText = "LOW";
    public string headingUpText = "TURNS";
    public string northUpTextValue = "NORTH UP";

    public void Open()
    {
        GameObject.SetActive(true);
        Refresh();
    }

    public void Close() => GameObject.SetActive(false);

    public void MusicDown() => PlayerSettings.MusicVolume = StepDown(PlayerSettings.MusicVolume, 0);

    public void MusicUp() => PlayerSettings.MusicVolume = StepUp(PlayerSettings.MusicVolume, 100);

    public void SoundDown() => PlayerSettings.SoundVolume = StepDown(PlayerSettings.SoundVolume, 0);

    public void SoundUp() => PlayerSettings.SoundVolume = StepUp(PlayerSettings.SoundVolume, 100);

    public void ToggleMinimap() => PlayerSettings.MinimapShown = !PlayerSettings.MinimapShown;

    public void ToggleNorthUp() => PlayerSettings.MinimapNorthUp = !PlayerSettings.MinimapNorthUp;

    public void ToggleKeyHints() => PlayerSettings.KeyHints = !PlayerSettings.KeyHints;

    public void ToggleTrafficYields() => PlayerSettings.TrafficYieldsToSiren = !PlayerSettings.TrafficYieldsToSiren;

    /// <summary>The next camera view, taken at once by the level's camera when the panel is opened in a level.</summary>
    public void NextCamera()
    {
        PlayerSettings.CameraView = (PlayerSettings.CameraView + 1) % PlayerSettings.CameraViews.Length;
        if (levelCamera is not null && Exists(levelCamera))
        {
            levelCamera.SetView(PlayerSettings.CameraView);
        }
    }

    public void ToggleFullScreen() => Application.Display.FullScreen = !Application.Display.FullScreen;

    public void ToggleVSync() => Application.Display.VSync = !Application.Display.VSync;

    public void ToggleQuality() => Application.Display.HighQuality = !Application.Display.HighQuality;

    public void ToggleMultisampling() => Application.Display.Multisampling = !Application.Display.Multisampling;

    public void RenderScaleDown() => Application.Display.RenderScale = StepDown(Application.Display.RenderScale, StoredDisplaySettings.MinRenderScale);

    public void RenderScaleUp() => Application.Display.RenderScale = StepUp(Application.Display.RenderScale, 100);

    protected override void LateUpdate() => Refresh();

    /// <summary>Every label from the settings as they stand (texts made once, so nothing is built per frame).</summary>
    internal void Refresh()
    {
        Show(musicVolumeText, percentTexts[PlayerSettings.MusicVolume]);
        Show(soundVolumeText, percentTexts[PlayerSettings.SoundVolume]);
        Show(minimapText, OnOff(PlayerSettings.MinimapShown));
        Show(northUpText, PlayerSettings.MinimapNorthUp ? northUpTextValue : headingUpText);
        Show(keyHintsText, OnOff(PlayerSettings.KeyHints));
        Show(cameraText, PlayerSettings.CameraViews[PlayerSettings.CameraView]);
        Show(sirenTrafficText, OnOff(PlayerSettings.TrafficYieldsToSiren));
        var display = Application.Display;
        Show(fullScreenText, OnOff(display.FullScreen));
        Show(vsyncText, OnOff(display.VSync));
        Show(renderScaleText, percentTexts[Math.Clamp(display.RenderScale, 0, 100)]);
        Show(multisamplingText, OnOff(display.Multisampling));
        Show(qualityText, display.HighQuality ? highText : lowText);
    }

    private string OnOff(bool on) => on ? onText : offText;

    private static void Show(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>Down to the step below (a value between steps goes to the step under it), never under <paramref name="min"/>.</summary>
    private static int StepDown(int value, int min) => Math.Max(min, (value - 1) / Step * Step);

    private static int StepUp(int value, int max) => Math.Min(max, ((value / Step) + 1) * Step);
}
