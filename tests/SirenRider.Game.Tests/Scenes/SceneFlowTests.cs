/*
 * Plays through the real scenes by pressing buttons found by their path in the object tree, and
 * checks the screens, the saved record and the built bike models. Start makes a fresh host,
 * optionally puts an earlier preference store in place, and loads the first scene until the main
 * menu is up. Scene changes need frames to complete, so a test advances three after a click that
 * leaves a scene. The model tests at the end build bikes directly, without loading a scene.
 */
using System.Numerics;
using SirenRider.Content;
using SirenRider.Content.Models;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.Services;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Menus;
using SirenRider.Gameplay.Progress;
using SirenRider.Gameplay.Sound;

namespace SirenRider.Gameplay.Tests.Scenes;

public class SceneFlowTests
{
    /// <summary>
    /// Finds active objects only and throws otherwise, so a successful lookup also proves that the
    /// object isn't switched off.
    /// </summary>
    private static GameObject Find(string path) => GameObject.Find(path) ?? throw new InvalidOperationException("No active object " + path);

    /// <summary>
    /// Presses the button in code and not through a pointer position, so it says nothing about
    /// whether another element covers it.
    /// </summary>
    private static void Click(string path) => Find(path).GetComponent<Button>()!.Click();

    /// <summary>
    /// The store must be put in place after the fresh host is made and before the first scene
    /// loads; otherwise the scenes would start from other saved values. After three frames the
    /// first scene has given way to the main menu.
    /// </summary>
    private static HeadlessHost Start(PreferenceStore? store = null)
    {
        var host = Fresh.Host();
        if (store is not null)
        {
            Preferences.Use(store);
        }
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.First);
        host.AdvanceFrames(3);
        return host;
    }

    [Fact]
    public void A_new_player_goes_through_the_menus_the_shop_and_a_level_and_finds_it_all_again()
    {
        var host = Start();
        Assert.Equal("mainMenu", GoTo.currentScene);
        Assert.Equal(GameScenes.MainMenu, SceneManager.ActiveScene.BuildIndex);
        // The confirmation is parked at a hidden position instead of being switched off, which is
        // why Find can reach it while it is closed.
        Assert.Equal(MainMenu.HiddenPosition, Find("Menu Canvas/Quit Confirmation").Transform.Position);

        // Level selection: level 1 open, the rest locked; the page slides to levels 11..20.
        Click("Menu Canvas/Side Panel/Levels");
        host.Frame();
        var items = Find("Menu Canvas/Level Selection/Items").Transform;
        Assert.False(items.Find("1")!.Find("lock")!.GameObject.ActiveSelf);
        Assert.True(items.Find("2")!.Find("lock")!.GameObject.ActiveSelf);
        Click("Menu Canvas/Level Selection/Right");
        host.AdvanceSeconds(0.4f);
        // One page to the right is an offset of -1785, reached once the slide has had 0.4 seconds
        // to finish.
        Assert.Equal(new Vector2(-1785f, 0f), items.GameObject.GetComponent<RectTransform>()!.AnchoredPosition);
        Click("Menu Canvas/Level Selection/Back");

        // Music off, and the choice is stored.
        Click("Menu Canvas/Music Switch");
        Assert.False(GameData.Get().music);
        Assert.True(AppSoundManager.MuteMusic);

        // The shop: through every bike, repaint bike 4, try to buy bike 10.
        Click("Menu Canvas/Side Panel/Shop");
        host.AdvanceFrames(3);
        Assert.Equal("shop", GoTo.currentScene);
        var shop = Shop.instance!;
        Assert.Equal("0/100", Find("Shop Canvas/Top Bar/Counter/Value").GetComponent<Label>()!.Text);
        // The shop opens on bike 0, so after click number i bike i must be the only one on show.
        // The loop stops at bike 4, the first one with a paint picker.
        for (var i = 1; i <= 4; i++)
        {
            Click("Shop Canvas/Right");
            host.Frame();
            Assert.Equal(i, shop.curBike);
            Assert.Equal(1, shop.bikes.Count(b => b.ActiveSelf));
        }
        host.Frame();
        var before = ShowroomBikes.Materials(4)[0].Color;
        Find("Shop Canvas/Paint Picker/Hue").GetComponent<ColorHuePicker>()!
            .OnPointerDown(new PointerEventData { LocalNormalized = new Vector2(0.5f, 1f / 3f) });
        Assert.NotEqual(before, ShowroomBikes.Materials(4)[0].Color);
        // A press a third of the way up the strip gives a hue of 1/3, compared to two decimals.
        // Index 0 is the body material of bike 4.
        Assert.Equal(1f / 3f, ShowroomBikes.Materials(4)[0].Color.ToHsv().H, 2);
        // Six clicks lead from bike 4 to bike 10. No frame is needed between them, because each
        // click changes the current bike at once.
        for (var i = 5; i <= 10; i++)
        {
            Click("Shop Canvas/Right");
        }
        host.Frame();
        // The picker is switched off on bike 10, so the plain lookup returns null; the Find helper
        // would throw here.
        Assert.Null(GameObject.Find("Shop Canvas/Paint Picker"));
        Assert.Equal("Price: 175000 points", Find("Shop Canvas/Info/Bike Info").GetComponent<Label>()!.Text);
        Click("Shop Canvas/Unlock");
        host.Frame();
        Assert.True(Find("Shop Canvas/No Money Popup").ActiveSelf);
        // The popup has to be closed first, since an open one blocks the arrows. The next click
        // then wraps from bike 10 to bike 0.
        Click("Shop Canvas/No Money Popup/Box/Ok");
        Click("Shop Canvas/Right");
        host.Frame();
        Assert.Equal(0, shop.curBike);

        // Ride bike 0 into level 1.
        Click("Shop Canvas/Ride");
        host.AdvanceFrames(3);
        Assert.Equal("game", GoTo.currentScene);
        Assert.Equal("LEVEL 1", Find("Level Canvas/HUD/Level").GetComponent<Label>()!.Text);

        // Back to the menu through the pause menu, and quit through the confirmation.
        Click("Level Canvas/HUD/Pause");
        Click("Level Canvas/Options/Box/Menu");
        host.AdvanceFrames(3);
        Assert.Equal("mainMenu", GoTo.currentScene);
        Click("Menu Canvas/Quit");
        // Opening the confirmation freezes game time.
        Assert.Equal(0f, Time.TimeScale);
        Click("Menu Canvas/Quit Confirmation/Box/Yes");
        Assert.True(((HeadlessApplicationServices)Application.Services).QuitRequested);
        // Kept in a variable because the second Start makes a new host and has to be handed this
        // same store to find the saves.
        var store = Preferences.Current;

        // Start again on the same store: the progress and the sound switches are as left.
        Start(store);
        Assert.Equal("mainMenu", GoTo.currentScene);
        Assert.True(AppSoundManager.MuteMusic);
        Assert.False(AppSoundManager.MuteSfx);
        // A switch's state is the opposite of the mute flag: music is muted, so its state is
        // false, while the untouched effects switch is still true.
        Assert.False(Find("Menu Canvas/Music Switch").GetComponent<MusicSfx>()!.state);
        Assert.True(Find("Menu Canvas/Sfx Switch").GetComponent<MusicSfx>()!.state);
        Assert.Equal("MUSIC OFF", Find("Menu Canvas/Music Switch/Text").GetComponent<Label>()!.Text);
        // Leaving level 1 through the pause menu doesn't count as finishing it, so the current
        // level stays at 1.
        Assert.Equal(1, GameData.Get().currentLvl);
    }

    [Fact]
    public void Choosing_a_level_in_the_menu_plays_it()
    {
        var host = Start();
        // Raised before the level selection opens, so that level 7 is already unlocked when the
        // panel sets its locks.
        GameData.Get().allowLvls = 20;
        Click("Menu Canvas/Side Panel/Levels");
        host.Frame();

        var items = Find("Menu Canvas/Level Selection/Items").Transform;
        items.Find("7")!.GameObject.GetComponent<Button>()!.Click();
        host.AdvanceFrames(3);

        Assert.Equal("game", GoTo.currentScene);
        Assert.Equal("LEVEL 7", Find("Level Canvas/HUD/Level").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_bike_table_selects_an_unlocked_bike_and_opens_the_level_selection()
    {
        var host = Start();
        Click("Menu Canvas/Side Panel/Bikes");
        host.Frame();
        var items = Find("Menu Canvas/Bike Table/Items").Transform;
        Assert.True(items.Find("Bike Button 10")!.Find("lock")!.GameObject.ActiveSelf);

        // The number in the button's name is the bike number counted from 0, so this one stores 3.
        // The half second that follows covers the handover from the table to the level selection.
        Click("Menu Canvas/Bike Table/Items/Bike Button 3");
        host.AdvanceSeconds(0.5f);

        Assert.Equal(3, GameData.Get().currentBike);
        Assert.True(Find("Menu Canvas/Level Selection").ActiveSelf);
        Assert.Null(GameObject.Find("Menu Canvas/Bike Table"));
    }

    [Fact]
    public void The_shop_quit_confirmation_answers_the_back_key_and_its_no_button()
    {
        var host = Start();
        Click("Menu Canvas/Side Panel/Shop");
        host.AdvanceFrames(3);

        // The shop scene answers the back key through MainMenu as well. Opening moves the
        // confirmation to the centre of its parent, and No moves it back to the hidden position
        // and restores the time scale.
        MainMenu.Instance!.BackAction();
        Assert.Equal(Vector3.Zero, Find("Shop Canvas/Quit Confirmation").Transform.LocalPosition);
        Click("Shop Canvas/Quit Confirmation/Box/No");

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(MainMenu.HiddenPosition, Find("Shop Canvas/Quit Confirmation").Transform.Position);
    }

    [Fact]
    public void Scene_changes_leave_no_stray_textures_behind()
    {
        var host = Start();
        Click("Menu Canvas/Side Panel/Shop");
        host.AdvanceFrames(3);
        // Setting the number directly and stepping once lands on bike 4, whose paint picker draws
        // a texture of its own. The frame after it lets the picker start before the textures are
        // counted.
        Shop.instance!.curBike = 3;
        Shop.instance.Right();
        host.Frame();
        var live = Texture2D.LiveCount;
        Shop.instance.goMainMenu();
        host.AdvanceFrames(3);
        // Leaving the shop must release textures, so the count has to fall below the one taken
        // while the picker was open.
        Assert.True(Texture2D.LiveCount < live);
    }
}

/// <summary>
/// Checks the geometry and materials of the generated bike models. Fresh.Host() is called only for
/// its set-up, as no frames are run.
/// </summary>
public class BikeModelTests
{
    [Fact]
    public void Eleven_distinct_bikes_stand_on_the_ground()
    {
        Fresh.Host();
        // Holds vertex count and overall size per bike. Equal pairs collapse into one entry, so
        // the final count matches only if each bike differs from the others in at least one of the
        // two.
        var shapes = new HashSet<(int, Vector3)>();
        for (var i = 0; i < ShowroomBikes.Count; i++)
        {
            var model = ShowroomBikes.Build(i);
            var meshes = model.Root.GetComponentsInChildren<MeshFilter>().Select(f => f.Mesh!).ToArray();
            Assert.NotEmpty(meshes);
            var vertices = meshes.Sum(m => m.Vertices.Length);
            // The bounds come straight from the meshes and ignore the transforms of the parts, so
            // vertices must already be placed in the bike's own space for these ranges to hold.
            var min = meshes.Select(m => m.BoundsMin).Aggregate(Vector3.Min);
            var max = meshes.Select(m => m.BoundsMax).Aggregate(Vector3.Max);
            // The lowest point may be at most 0.01 above or below the ground at height 0.
            Assert.InRange(min.Y, -0.01f, 0.01f);
            Assert.InRange(max.Z - min.Z, 1.5f, 3f);
            // Three indices make one triangle, so a remainder would mean an incomplete face.
            Assert.All(meshes, m => Assert.Equal(0, m.Triangles.Length % 3));
            shapes.Add((vertices, max - min));
        }
        Assert.Equal(ShowroomBikes.Count, shapes.Count);
    }

    [Fact]
    public void The_paintable_bodies_are_the_materials_the_picker_uses_and_copies_share_them()
    {
        Fresh.Host();
        var bike4 = ShowroomBikes.Build(4);
        var bike5 = ShowroomBikes.Build(5);
        // Sameness of the object matters, not equal colour: painting changes the material itself,
        // so a body with its own copy would keep its old colour. The body is index 0 for bike 4
        // and index 2 for bike 5.
        Assert.Same(bike4.Materials[0], bike4.Root.Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(bike5.Materials[2], bike5.Root.Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        // A second build hands back the same material array, so paint applied once shows on each
        // copy of the bike.
        Assert.Same(bike4.Materials, ShowroomBikes.Build(4).Materials);
    }

    [Fact]
    public void Every_face_looks_away_from_its_part()
    {
        Fresh.Host();
        var model = ShowroomBikes.Build(2);
        foreach (var filter in model.Root.GetComponentsInChildren<MeshFilter>())
        {
            var m = filter.Mesh!;
            for (var t = 0; t < m.Triangles.Length; t += 3)
            {
                var a = m.Vertices[m.Triangles[t]];
                var b = m.Vertices[m.Triangles[t + 1]];
                var c = m.Vertices[m.Triangles[t + 2]];
                // The order of the corners decides which way this vector points: (0,0,0), (1,0,0),
                // (0,1,0) gives (0,0,1), and swapping the last two gives (0,0,-1).
                var n = Vector3.Cross(b - a, c - a);
                // A negative product would mean that the corner order disagrees with the stored
                // normal of the first corner. Zero is allowed, so a triangle without area passes.
                Assert.True(Vector3.Dot(n, m.Normals[m.Triangles[t]]) >= 0f);
            }
        }
    }
}
