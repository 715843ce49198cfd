using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Menus;

namespace SirenRider.Content.Ui;

/// <summary>
/// The settings panel's look, shared by the main menu and the pause menu: a full-screen panel with the sound and
/// view settings on the left, the window and drawing settings on the right and BACK at the bottom. Every control
/// is a button, so the mouse, the arrow keys with Return and the gamepad's d-pad with A all work it.
/// </summary>
internal static class SettingsPanelUi
{
    private const float RowHeight = 54f;
    private const float RowStep = 62f;
    private const float ColumnWidth = 560f;

    /// <summary>Builds the panel hidden on <paramref name="canvas"/>; <paramref name="levelCamera"/> takes a new camera view at once.</summary>
    public static SettingsPanel Build(GameObject canvas, BikeCamera? levelCamera)
    {
        var panel = MenuUi.Fill(canvas, "Settings");
        MenuUi.Paint(panel, new Color(0.03f, 0.05f, 0.11f, 0.97f));
        var settings = panel.AddComponent<SettingsPanel>();
        settings.levelCamera = levelCamera;
        MenuUi.Text(panel, "Title", "SETTINGS", MenuUi.Top, new Vector2(0f, -30f), new Vector2(800f, 70f), 54f, MenuUi.Gold, bold: true, outline: true);

        var left = Column(panel, "Sound And View", "SOUND AND RIDING", -310f);
        var music = Row(left, 0, "MUSIC");
        SoundSwitch(music, "Music Switch", MusicSfx.Type.MUSIC, new Vector2(-236f, 0f));
        settings.musicVolumeText = Stepper(music, "Music Volume", settings.MusicDown, settings.MusicUp);
        var sound = Row(left, 1, "SOUND");
        SoundSwitch(sound, "Sound Switch", MusicSfx.Type.SFX, new Vector2(-236f, 0f));
        settings.soundVolumeText = Stepper(sound, "Sound Volume", settings.SoundDown, settings.SoundUp);
        settings.minimapText = Choice(Row(left, 2, "MINIMAP"), "Minimap", settings.ToggleMinimap);
        settings.northUpText = Choice(Row(left, 3, "MAP"), "Map Turns", settings.ToggleNorthUp);
        settings.keyHintsText = Choice(Row(left, 4, "KEY HINTS"), "Key Hints", settings.ToggleKeyHints);
        settings.cameraText = Choice(Row(left, 5, "CAMERA"), "Camera View", settings.NextCamera);
        settings.sirenTrafficText = Choice(Row(left, 6, "SIREN", "Traffic yields to the siren"), "Traffic Yields", settings.ToggleTrafficYields);

        var right = Column(panel, "Graphics", "WINDOW AND GRAPHICS", 310f);
        settings.fullScreenText = Choice(Row(right, 0, "FULL SCREEN"), "Full Screen", settings.ToggleFullScreen);
        settings.vsyncText = Choice(Row(right, 1, "VSYNC"), "Vsync", settings.ToggleVSync);
        settings.renderScaleText = Stepper(Row(right, 2, "RENDER SCALE"), "Render Scale", settings.RenderScaleDown, settings.RenderScaleUp);
        settings.multisamplingText = Choice(Row(right, 3, "MULTISAMPLING", "from the next start"), "Multisampling", settings.ToggleMultisampling);
        settings.qualityText = Choice(Row(right, 4, "QUALITY", "high: the sun's shadows"), "Graphics Quality", settings.ToggleQuality);

        MenuUi.Button(panel, "Back", "BACK", MenuUi.BottomLeft, new Vector2(30f, MenuPanels.BannerClearance), new Vector2(200f, 70f), MenuUi.Steel, settings.Close, 30f);
        panel.SetActive(false);
        return settings;
    }

    /// <summary>
    /// A sound switch: its button flips the saved on/off setting of the music or of the sound effects and shows
    /// which it is. The main menu carries one pair of its own; the settings panel another.
    /// </summary>
    public static void SoundSwitch(GameObject parent, string name, MusicSfx.Type type, Vector2 position, string? caption = null,
        Vector2? anchor = null, Vector2? size = null)
    {
        var button = MenuUi.Button(parent, name, "", anchor ?? MenuUi.Right, position, size ?? new Vector2(110f, RowHeight - 8f), MenuUi.Steel, null, 20f);
        var sw = button.GameObject.AddComponent<MusicSfx>();
        sw.type = type;
        button.OnClick.AddListener(sw.OnBtnPress);
        var label = button.GameObject.Transform.Find("Text")!.GameObject.GetComponent<Label>()!;
        label.FontSize = 20f;
        var look = button.GameObject.AddComponent<SoundSwitchLook>();
        look.soundSwitch = sw;
        look.label = label;
        look.icon = button.GameObject.GetComponent<Image>();
        look.onText = caption is null ? "ON" : caption + " ON";
        look.offText = caption is null ? "OFF" : caption + " OFF";
    }

    private static GameObject Column(GameObject panel, string name, string title, float x)
    {
        var column = MenuUi.Element(panel, name, MenuUi.Top, new Vector2(x, -96f), new Vector2(ColumnWidth, 470f));
        MenuUi.Text(column, "Heading", title, MenuUi.Top, new Vector2(0f, 0f), new Vector2(ColumnWidth, 36f), 24f, MenuUi.Pale, TextAnchor.MiddleLeft, bold: true);
        return column;
    }

    /// <summary>Row <paramref name="index"/> of a column: its caption (and a note under it) on the left, its controls to the right.</summary>
    private static GameObject Row(GameObject column, int index, string caption, string? note = null)
    {
        var row = MenuUi.Element(column, caption, MenuUi.Top, new Vector2(0f, -38f - (index * RowStep)), new Vector2(ColumnWidth, RowHeight));
        MenuUi.Paint(row, new Color(1f, 1f, 1f, 0.05f), 12f, blocks: false);
        MenuUi.Text(row, "Caption", caption, MenuUi.Left, new Vector2(16f, note is null ? 0f : 8f), new Vector2(190f, 32f), 24f, Color.White, TextAnchor.MiddleLeft, bold: true);
        if (note is not null)
        {
            MenuUi.Text(row, "Note", note, MenuUi.Left, new Vector2(16f, -16f), new Vector2(240f, 20f), 15f, MenuUi.Pale, TextAnchor.MiddleLeft);
        }
        return row;
    }

    /// <summary>A value between a down and an up button, at the row's right; returns the value's label.</summary>
    private static Label Stepper(GameObject row, string name, Action down, Action up)
    {
        MenuUi.Button(row, name + " Down", "-", MenuUi.Right, new Vector2(-160f, 0f), new Vector2(56f, RowHeight - 8f), MenuUi.PoliceBlue, down, 34f);
        var value = MenuUi.Text(row, name, "", MenuUi.Right, new Vector2(-70f, 0f), new Vector2(90f, RowHeight), 24f, MenuUi.Gold, bold: true);
        value.Alignment = TextAnchor.MiddleCenter;
        MenuUi.Button(row, name + " Up", "+", MenuUi.Right, new Vector2(-8f, 0f), new Vector2(56f, RowHeight - 8f), MenuUi.PoliceBlue, up, 34f);
        return value;
    }

    /// <summary>A button at the row's right that shows the setting and moves it on when pressed; returns its caption.</summary>
    private static Label Choice(GameObject row, string name, Action press)
    {
        var button = MenuUi.Button(row, name, "", MenuUi.Right, new Vector2(-8f, 0f), new Vector2(200f, RowHeight - 8f), MenuUi.PoliceBlue, press, 24f);
        return button.GameObject.Transform.Find("Text")!.GameObject.GetComponent<Label>()!;
    }
}
