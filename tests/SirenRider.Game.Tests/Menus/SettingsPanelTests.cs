/*
 * Exercises the settings panel from the click or key on a control, through the stored preference,
 * to the thing the setting governs, such as audio gain, the level camera or the traffic. Some
 * tests run the real menu or level and press controls by their path, while others create a bare
 * panel and call its methods. Settings are kept in preferences under their own keys, apart from
 * the saved game record, and are brought into range when read. Time scale, materials and
 * preferences are shared by the whole run, so disposal puts them back after each test.
 */
using System.Numerics;
using SirenRider.Content.Level;
using SirenRider.Content.Models;
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Input;
using SirenRider.Engine.Services;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Menus;
using SirenRider.Gameplay.Progress;
using SirenRider.Gameplay.Sound;
using SirenRider.Gameplay.Tests.Level;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.Menus;

/// <summary>The settings panel: reached from the main menu and the pause menu, its choices stored apart from the saved record and applied.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    private readonly ScriptedInput input = new();

    public void Dispose()
    {
        ShowroomBikes.ForgetSharedMaterials();
        // A test that stops while the game is paused would otherwise leave time frozen for the
        // tests after it.
        Time.TimeScale = 1f;
        AttractMode.ResetForTests();
        Preferences.UseMemoryStore();
    }

    private void Click(HeadlessHost host, GameObject go) => MenuFixture.Click(input, host, go);

    private void Tap(HeadlessHost host, KeyCode key) => MenuFixture.Tap(input, host, key);

    /// <summary>
    /// Finds a control by its path below the panel and names the path when there is none, which
    /// says more than a null reference would if the layout changes.
    /// </summary>
    private static GameObject Control(SettingsPanel panel, string path) =>
        panel.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException("The settings panel has no " + path);

    [Fact]
    public void The_main_menu_opens_the_panel_its_buttons_change_and_store_the_settings_and_Back_closes_it_again()
    {
        var host = MenuFixture.ThroughFirstSceneToMainMenu(input);
        // The panel exists from the start but is inactive, so a search limited to active objects
        // would not find it.
        var panel = EngineObject.FindFirstObjectByType<SettingsPanel>(includeInactive: true)!;
        Assert.False(panel.GameObject.ActiveSelf);
        // Kept from before the first change, to compare once several settings have been altered.
        var record = Preferences.GetString(GameData.StorageKey);

        Click(host, GameObject.Find("Settings")!);
        Assert.True(panel.GameObject.ActiveSelf);
        // Two presses at ten per step take the music volume from 100 to 80; the single render
        // scale press further down goes from 100 to 90.
        Click(host, Control(panel, "Sound And View/MUSIC/Music Volume Down"));
        Click(host, Control(panel, "Sound And View/MUSIC/Music Volume Down"));
        Click(host, Control(panel, "Sound And View/MINIMAP/Minimap"));
        Click(host, Control(panel, "Graphics/RENDER SCALE/Render Scale Down"));
        Click(host, Control(panel, "Sound And View/SIREN/Traffic Yields"));
        Click(host, Control(panel, "Graphics/QUALITY/Graphics Quality"));

        // Each setting is checked where it is stored or applied, and most in the text on the panel
        // too, since either could change without the other.
        Assert.Equal(80, Preferences.GetInt(PlayerSettings.MusicVolumeKey));
        Assert.Equal("80 %", panel.musicVolumeText!.Text);
        Assert.Equal(0, Preferences.GetInt(PlayerSettings.MinimapKey));
        Assert.Equal("OFF", panel.minimapText!.Text);
        Assert.Equal(90, Preferences.GetInt(StoredDisplaySettings.RenderScaleKey));
        Assert.True(TrafficLaneManager.YieldsToSirenSetting);
        Assert.Equal("ON", panel.sirenTrafficText!.Text);
        Assert.Equal(1, Preferences.GetInt(StoredDisplaySettings.QualityKey));
        Assert.Equal("HIGH", panel.qualityText!.Text);
        // The saved record is not where settings live.
        Assert.Equal(record, Preferences.GetString(GameData.StorageKey));

        Click(host, Control(panel, "Back"));
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.True(GameObject.Find("Play")!.ActiveInHierarchy);
    }

    [Fact]
    public void The_keys_walk_the_panel_and_Return_presses_what_the_focus_is_on()
    {
        var host = MenuFixture.ThroughFirstSceneToMainMenu(input);
        var panel = EngineObject.FindFirstObjectByType<SettingsPanel>(includeInactive: true)!;
        panel.Open();
        host.Frame();

        // The first focus is the top-left control, the music switch; down to the sound switch, right to its "-".
        Tap(host, KeyCode.DownArrow);
        // With nothing focused, the first arrow press only places the focus and does not move it.
        // That is why the next press down is the one that reaches the sound row.
        Assert.Equal("Music Switch", EventSystem.Focused?.Name);
        Tap(host, KeyCode.DownArrow);
        Tap(host, KeyCode.RightArrow);
        Assert.Equal("Sound Volume Down", EventSystem.Focused?.Name);
        Tap(host, KeyCode.Return);

        Assert.Equal(90, PlayerSettings.SoundVolume);
        // Nothing behind the panel takes the focus.
        for (var i = 0; i < 12; i++)
        {
            // Left on every third press and down on the others pushes against the left and bottom
            // edges, where the focus would be likeliest to slip out to the menu behind.
            Tap(host, i % 3 == 0 ? KeyCode.LeftArrow : KeyCode.DownArrow);
            // No focus at all is accepted; a focus on anything outside the panel is not.
            Assert.True(EventSystem.Focused is null || EventSystem.Focused.Transform.IsChildOf(panel.Transform), EventSystem.Focused?.Name);
        }
    }

    [Fact]
    public void The_pause_menu_opens_the_panel_over_itself_the_pause_key_leaves_it_and_Back_returns_to_the_pause_menu()
    {
        var host = new HeadlessHost(resetEngine: false);
        LevelFixture.FreshLevelState(1, allowLvls: 1);
        // Set before the level loads, because the camera takes its view from the settings when the
        // ride starts.
        PlayerSettings.CameraView = 2;
        Input.Source = input;
        SceneManager.Register(2, LevelScene.Name, LevelScene.Build);
        SceneManager.LoadScene(2);
        host.AdvanceSeconds(4.5f);
        // The ride starts in the view the settings hold.
        Assert.Equal(2, LevelScene.Last!.Camera.Switch);
        var game = LevelScene.Last.Game;
        game.PauseGame();
        host.Frame();
        var panel = game.settingsPanel!.GetComponent<SettingsPanel>()!;

        Click(host, GameObject.Find("Level Canvas/Options/Box/Settings")!);
        Assert.True(panel.GameObject.ActiveSelf);
        Tap(host, KeyCode.P);
        // With the settings open, the pause key must not resume the ride underneath, so the pause
        // menu is still up and time still stands.
        Assert.True(game.optionsPopup!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);

        // The next view (after the last, the chase view) is taken at once by the level's camera.
        Click(host, Control(panel, "Sound And View/CAMERA/Camera View"));
        // The views are numbered 0 to 2, so the one after 2 wraps round to 0.
        Assert.Equal(0, PlayerSettings.CameraView);
        Assert.Equal(0, LevelScene.Last.Camera.Switch);
        Assert.Equal("CHASE", panel.cameraText!.Text);

        Click(host, Control(panel, "Back"));
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.True(game.optionsPopup.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        // Once the settings are closed, the same key does resume the ride, so the panel held it
        // back only while open.
        Tap(host, KeyCode.P);
        Assert.False(game.optionsPopup.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_volumes_reach_the_audio_music_for_the_music_channel_and_sound_for_every_other_source()
    {
        _ = Fresh.Host();
        Preferences.UseMemoryStore();
        var manager = AppSoundManager.Get();
        var engine = new GameObject("Engine").AddComponent<AudioSource>();
        var panel = new GameObject("Settings").AddComponent<SettingsPanel>();

        // Five steps down from 100 give a sound volume of 50 and a gain of 0.5 x 0.5 = 0.25. The
        // one music step gives 90 and 0.9 x 0.9 = 0.81.
        for (var i = 0; i < 5; i++)
        {
            panel.SoundDown();
        }
        panel.MusicDown();

        Assert.Equal(50, PlayerSettings.SoundVolume);
        Assert.Equal(90, PlayerSettings.MusicVolume);
        // Equal steps of the setting are equal steps of loudness: the gain goes with the square.
        Assert.Equal(0.25f, engine.EffectiveVolume(Vector3.Zero), 1e-4f);
        // The manager's own effect channels follow the sound volume like any other source; only
        // its music source follows the music volume.
        Assert.Equal(0.25f, manager.sourceChannels[0].EffectiveVolume(Vector3.Zero), 1e-4f);
        Assert.Equal(0.81f, manager.backgroudMusic!.EffectiveVolume(Vector3.Zero), 1e-4f);

        // A fresh start reads them back from the store.
        AudioListener.EffectsVolume = 1f;
        AudioListener.MusicVolume = 1f;
        // Both gains were just set to full, so the values checked next can only come from the
        // stored settings being applied again.
        PlayerSettings.ApplyAudio();
        Assert.Equal(0.25f, AudioListener.EffectsVolume, 1e-4f);
        Assert.Equal(0.81f, AudioListener.MusicVolume, 1e-4f);
    }

    /// <summary>
    /// Volumes are held to 0 to 100 and camera views to 0 to 2, while the render scale has a
    /// minimum of its own and a top of 100. A value already in range, such as 55, is read
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(PlayerSettings.MusicVolumeKey, -40, 0)]
    [InlineData(PlayerSettings.MusicVolumeKey, 250, 100)]
    [InlineData(PlayerSettings.SoundVolumeKey, 55, 55)]
    [InlineData(PlayerSettings.CameraViewKey, 9, 2)]
    [InlineData(PlayerSettings.CameraViewKey, -1, 0)]
    [InlineData(StoredDisplaySettings.RenderScaleKey, 20, StoredDisplaySettings.MinRenderScale)]
    [InlineData(StoredDisplaySettings.RenderScaleKey, 5000, 100)]
    public void A_stored_setting_out_of_range_reads_as_the_nearest_sound_one(string key, int stored, int read)
    {
        _ = Fresh.Host();
        Preferences.UseMemoryStore();
        // Written straight to the store, past the panel and its steps, so the correction has to
        // happen when the setting is read.
        Preferences.SetInt(key, stored);

        var value = key switch
        {
            PlayerSettings.MusicVolumeKey => PlayerSettings.MusicVolume,
            PlayerSettings.SoundVolumeKey => PlayerSettings.SoundVolume,
            PlayerSettings.CameraViewKey => PlayerSettings.CameraView,
            _ => Application.Display.RenderScale,
        };

        Assert.Equal(read, value);
    }

    /// <summary>
    /// From 55 a step goes to the next multiple of ten in its direction, 50 down or 60 up, not to
    /// 45 or 65. At 0 and 100 a further step changes nothing.
    /// </summary>
    [Theory]
    [InlineData(100, true, 100)]
    [InlineData(0, false, 0)]
    [InlineData(55, false, 50)]
    [InlineData(55, true, 60)]
    public void A_volume_steps_by_ten_within_0_to_100(int from, bool up, int to)
    {
        _ = Fresh.Host();
        Preferences.UseMemoryStore();
        PlayerSettings.MusicVolume = from;
        var panel = new GameObject("Settings").AddComponent<SettingsPanel>();

        if (up)
        {
            panel.MusicUp();
        }
        else
        {
            panel.MusicDown();
        }

        Assert.Equal(to, PlayerSettings.MusicVolume);
    }

    [Fact]
    public void The_panels_sound_switch_and_the_menus_show_the_same_state_whichever_is_pressed()
    {
        var host = MenuFixture.ThroughFirstSceneToMainMenu(input);
        var panel = EngineObject.FindFirstObjectByType<SettingsPanel>(includeInactive: true)!;
        // Looked up before the panel opens, because the panel has a control of the same name that
        // a search by name could return instead.
        var menuSwitch = GameObject.Find("Music Switch")!.GetComponent<MusicSfx>()!;
        panel.Open();
        host.Frame();

        Click(host, Control(panel, "Sound And View/MUSIC/Music Switch"));
        panel.Close();
        host.Frame();

        // The press was made on the panel's switch, yet the saved choice, the menu's own switch
        // and its label must all agree afterwards.
        Assert.False(GameData.Get().music);
        Assert.False(menuSwitch.state);
        Assert.Equal("MUSIC OFF", menuSwitch.GetComponent<SoundSwitchLook>()!.label!.Text);
    }

    [Fact]
    public void With_the_key_hints_off_the_keys_take_over_without_the_hint()
    {
        _ = Fresh.Host();
        Preferences.UseMemoryStore();
        Input.Source = input;
        var fade = new GameObject("Fade").AddComponent<TouchControlsFade>();
        fade.keyHint = new GameObject("Hint").AddComponent<CanvasGroup>();
        PlayerSettings.KeyHints = false;

        // This host is made without resetting the engine, so the fade object, the input source and
        // the setting prepared above are still in place when the key arrives.
        Tap(new HeadlessHost(resetEngine: false), KeyCode.UpArrow);

        // Confirms that the keys did take over, so the hidden hint below is due to the setting and
        // not to a key press that went unnoticed.
        Assert.True(fade.KeysInUse);
        Assert.False(fade.keyHint.GameObject.ActiveSelf);
    }
}
