/*
 * Builds the menu scene in one pass: the 3D showroom with the player's bike, then the canvas with
 * its buttons, then the level and bike panels, the quit confirmation and the idle timer. Both
 * panels are filled up front and left switched off, so opening or closing one only toggles its
 * active state. Handlers connect the buttons to the menu, level and table components, which share
 * a single loading screen. Creation order matters, because later controls draw over earlier ones
 * and some handlers refer to panels that are made after them.
 */
using System.Globalization;
using System.Numerics;
using SirenRider.Content.Models;
using SirenRider.Content.Ui;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Menus;
using SirenRider.Gameplay.Progress;
using SirenRider.Gameplay.Sound;

namespace SirenRider.Content.Scenes;

/// <summary>
/// The main menu scene: the selected bike turning in a showroom behind the menu, the title, Play,
/// Levels, Shop, Bikes and More Games, the sound switches, the quit confirmation, and the level
/// selection and bike table as panels of this scene.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "mainMenu";

    /// <summary>
    /// Runs once per load of the scene and reads the saved data as it goes, so the bike on display,
    /// its name and the prices reflect the save at that moment. The helper methods below only add
    /// to the objects passed to them.
    /// </summary>
    public static void Build(Scene scene)
    {
        var data = GameData.Get();
        Showroom.Build(new Vector3(-3.6f, 1.8f, 5.6f), new Vector3(1.05f, 0.55f, 0.75f), new Color(0.04f, 0.05f, 0.1f));
        var table = Showroom.Turntable("Display Plinth", 1.35f);
        table.Transform.Position = new Vector3(0f, 0f, 0f);
        var spinner = new GameObject("Display");
        spinner.Transform.SetParent(table.Transform, false);
        spinner.AddComponent<ShowroomSpin>();
        // A saved index outside the list, such as -1 or Count itself, falls back to bike 0, so the
        // model and the title further down get a valid index. The pattern compiles only while
        // Count is a constant.
        var shown = data.currentBike is >= 0 and < ShowroomBikes.Count ? data.currentBike : 0;
        var model = ShowroomBikes.Build(shown, spinner.Transform).Root;
        // 0.9 radians, about 52 degrees, around the upright axis. It is set on the model and not
        // on its parent, so it remains a fixed offset within whatever rotation the parent has.
        model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.9f);
        Showroom.OnDisplay(model);

        var canvas = MenuUi.Canvas("Menu Canvas");
        // One loading screen serves the main menu, both panels and the idle timer, so it has to
        // exist before any of them is set up.
        var loading = MenuPanels.Loading();
        var menuRoot = new GameObject("Main Menu");
        var menu = menuRoot.AddComponent<MainMenu>();
        menu.loadingScreen = loading;

        // Left column: title and the main buttons.
        // Full height on any window shape: the canvas is taller than 720 on a 4:3 screen.
        var side = MenuUi.Element(canvas, "Side Panel", MenuUi.TopLeft, Vector2.Zero, new Vector2(440f, 0f));
        var sideRect = side.GetComponent<RectTransform>()!;
        // With the anchors spread from the bottom corner to the top one, the height of 0 given
        // above means exactly the canvas height, while 440 stays the width.
        sideRect.AnchorMin = Vector2.Zero;
        sideRect.AnchorMax = MenuUi.TopLeft;
        MenuUi.Paint(side, new Color(0.03f, 0.05f, 0.1f, 0.78f), blocks: false);
        MenuUi.Text(side, "Title", "SIREN", MenuUi.TopLeft, new Vector2(44f, -40f), new Vector2(380f, 80f), 76f, Color.White, TextAnchor.MiddleLeft, bold: true, outline: true);
        MenuUi.Text(side, "Title 2", "RIDER", MenuUi.TopLeft, new Vector2(44f, -112f), new Vector2(380f, 80f), 76f, MenuUi.Gold, TextAnchor.MiddleLeft, bold: true, outline: true);
        var stripe = MenuUi.Element(side, "Title Stripe", MenuUi.TopLeft, new Vector2(46f, -196f), new Vector2(170f, 8f));
        MenuUi.Paint(stripe, MenuUi.PoliceRed, 4f, blocks: false);
        var stripe2 = MenuUi.Element(side, "Title Stripe 2", MenuUi.TopLeft, new Vector2(216f, -196f), new Vector2(170f, 8f));
        MenuUi.Paint(stripe2, MenuUi.PoliceBlue, 4f, blocks: false);
        MenuUi.Text(side, "Tagline", "CITY PURSUIT", MenuUi.TopLeft, new Vector2(46f, -210f), new Vector2(360f, 36f), 24f, MenuUi.Pale, TextAnchor.MiddleLeft, bold: true);

        var play = MenuUi.Button(side, "Play", "PLAY", MenuUi.TopLeft, new Vector2(44f, -268f), new Vector2(340f, 92f), MenuUi.PoliceRed, menu.Play, 44f);
        // A child of the Play button, so it moves with the button; the text here is only the
        // starting one, and the label is handed to the badge component on the next line.
        var badge = MenuUi.Text(play.GameObject, "Level Badge", "LEVEL 1", MenuUi.Bottom, new Vector2(0f, 4f), new Vector2(300f, 24f), 18f, MenuUi.Pale, bold: true);
        menuRoot.AddComponent<NextLevelBadge>().label = badge;

        // The panels are made after the menu's own controls so they draw over them.
        GameObject? levelsPanel = null;
        // The click handlers below capture these two variables, not their present null values.
        // They therefore reach the panels assigned further down, and the null-conditional call
        // makes a click before that do nothing.
        GameObject? bikesPanel = null;
        MenuUi.Button(side, "Levels", "LEVELS", MenuUi.TopLeft, new Vector2(44f, -376f), new Vector2(340f, 66f), MenuUi.PoliceBlue, () => levelsPanel?.SetActive(true), 30f);
        MenuUi.Button(side, "Shop", "BIKE SHOP", MenuUi.TopLeft, new Vector2(44f, -456f), new Vector2(340f, 66f), MenuUi.PoliceBlue, menu.LoadShop, 30f);
        // The makers' other games are on the phone store: where that cannot open, My Bikes takes the row.
        var moreGames = StoreLinks.IsOffered();
        // Half width leaves room for a second button in the same row: 44 + 165 + a gap of 10 gives
        // the 219 where More Games starts, and 165 + 10 + 165 is the full 340.
        MenuUi.Button(side, "Bikes", "MY BIKES", MenuUi.TopLeft, new Vector2(44f, -536f), new Vector2(moreGames ? 165f : 340f, 60f), MenuUi.Steel, () => bikesPanel?.SetActive(true), 24f);
        if (moreGames)
        {
            MenuUi.Button(side, "More Games", "MORE GAMES", MenuUi.TopLeft, new Vector2(219f, -536f), new Vector2(165f, 60f), MenuUi.Steel, menu.MoreGames, 22f);
        }
        MenuUi.Text(side, "Credits", "v" + Engine.Services.Application.Version, MenuUi.BottomLeft, new Vector2(46f, MenuPanels.BannerClearance), new Vector2(300f, 24f), 16f, new Color(0.55f, 0.6f, 0.7f), TextAnchor.MiddleLeft);

        // Top right: sound switches and the quit button.
        SoundSwitch(canvas, "Music Switch", MusicSfx.Type.MUSIC, "MUSIC", new Vector2(-300f, -24f));
        SoundSwitch(canvas, "Sfx Switch", MusicSfx.Type.SFX, "SOUND", new Vector2(-160f, -24f));
        MenuUi.Button(canvas, "Quit", "X", MenuUi.TopRight, new Vector2(-24f, -24f), new Vector2(64f, 64f), MenuUi.PoliceRed, menu.BackAction, 34f);
        // The makers' game at the main place; the banner strip and the shop show the ones after it.
        MenuPanels.MoreGamesCard(canvas, "More Games Card", MenuUi.TopRight, new Vector2(-24f, -104f), 336f, 0);

        // Uses the checked index, not the saved one, so the name matches the model on the plinth
        // even after the fallback to bike 0.
        var shownName = MenuUi.Text(canvas, "Bike Name", ShowroomBikes.Title(shown).ToUpperInvariant(), MenuUi.BottomRight, new Vector2(-40f, MenuPanels.BannerClearance + 16f),
            new Vector2(520f, 50f), 40f, Color.White, TextAnchor.MiddleRight, bold: true, outline: true);
        MenuUi.Text(shownName.GameObject, "Caption", "YOUR RIDE", MenuUi.Top, new Vector2(0f, 26f), new Vector2(520f, 26f), 20f, MenuUi.Gold, TextAnchor.MiddleRight, bold: true);

        // Both panels are created before either is filled, because the bike table needs a
        // reference to the level panel.
        levelsPanel = MenuUi.Fill(canvas, "Level Selection");
        bikesPanel = MenuUi.Fill(canvas, "Bike Table");
        BuildLevelSelection(levelsPanel, loading);
        BuildBikeTable(bikesPanel, loading, levelsPanel);
        // Switched off only after the contents are in place; the Levels and My Bikes buttons
        // switch them on again.
        levelsPanel.SetActive(false);
        bikesPanel.SetActive(false);

        // Made after the two panels, so by the same drawing order it comes out on top of them.
        menu.preCloseMenu = MenuPanels.QuitConfirmation(canvas);

        // Nobody at the menu for a while: the game plays itself until someone presses a key.
        var idle = menuRoot.AddComponent<AttractModeTimer>();
        idle.attractScene = AttractScene.BuildIndex;
        idle.menu = menu;
        // Unlike the click handlers, this list takes the references held right now, so it must
        // stay below the creation of the panels or it would store nulls.
        idle.panels = [levelsPanel, bikesPanel, loading];
        _ = scene;
    }

    /// <summary>
    /// Makes one sound button in two steps: the button starts with no caption and no handler,
    /// because the handler belongs to a component that can only be added once the button exists.
    /// The type decides which sound the component is for, and the caption yields both texts, such
    /// as "MUSIC ON" and "MUSIC OFF".
    /// </summary>
    private static void SoundSwitch(GameObject canvas, string name, MusicSfx.Type type, string caption, Vector2 position)
    {
        var button = MenuUi.Button(canvas, name, "", MenuUi.TopRight, position, new Vector2(124f, 64f), MenuUi.Steel, null, 20f);
        var sw = button.GameObject.AddComponent<MusicSfx>();
        sw.type = type;
        button.OnClick.AddListener(sw.OnBtnPress);
        // Depends on the button helper naming its caption child "Text" and giving it a Label; if
        // either changes, this fails with a null reference while the menu is being built.
        var label = button.GameObject.Transform.Find("Text")!.GameObject.GetComponent<Label>()!;
        label.FontSize = 20f;
        var look = button.GameObject.AddComponent<SoundSwitchLook>();
        look.soundSwitch = sw;
        look.label = label;
        look.icon = button.GameObject.GetComponent<Image>();
        look.onText = caption + " ON";
        look.offText = caption + " OFF";
    }

    /// <summary>Twenty level buttons in two rows of ten across two pages (levels 1-10, then 11-20).</summary>
    private static void BuildLevelSelection(GameObject panel, GameObject loading)
    {
        MenuUi.Paint(panel, new Color(0.03f, 0.05f, 0.11f, 0.96f));
        MenuUi.Text(panel, "Title", "SELECT LEVEL", MenuUi.Top, new Vector2(0f, -30f), new Vector2(800f, 70f), 54f, MenuUi.Gold, bold: true, outline: true);
        var container = MenuUi.Element(panel, "Items", MenuUi.Center, Vector2.Zero, new Vector2(1100f, 460f));
        var rect = container.GetComponent<RectTransform>()!;
        var menu = panel.AddComponent<LvlMenu>();
        menu.itemsContainer = rect;
        menu.loadingScreen = loading;
        // Only these buttons go into the container, so the loop index is also the child index that
        // LevelOfChild expects. The layout has room for 20: child 20 would get row 2 and land on
        // top of child 10.
        for (var child = 0; child < GameSettings.LevelCount; child++)
        {
            // Children 0..9 form the upper row, 10..19 the lower; within a row the first five sit on page 0.
            var row = child / 10;
            var inRow = child % 10;
            // Child 17, for example, has row 1 and inRow 7, hence page 1 and column 2: x = 1785 +
            // 0 and y = -85. Columns 0 to 4 run from -360 to 360 around the page's middle.
            var page = inRow / 5;
            var column = inRow % 5;
            // Rows close enough to leave the bottom buttons and the title clear at every window shape.
            var x = (page * 1785f) + ((column - 2) * 180f);
            var y = row == 0 ? 85f : -85f;
            var level = LvlMenu.LevelOfChild(child);
            // Levels 5, 10, 15 and 20 are red; the caption below repeats this test, so change both
            // together.
            var color = level % 5 == 0 ? MenuUi.PoliceRed : MenuUi.PoliceBlue;
            var button = MenuUi.Button(container, "Level Button", level.ToString(CultureInfo.InvariantCulture), MenuUi.Center,
                new Vector2(x, y), new Vector2(150f, 150f), color, null, 56f);
            // Declared inside the loop, so each handler keeps its own button. The handler is added
            // afterwards because it passes on the very object that the button call returns.
            var go = button.GameObject;
            button.OnClick.AddListener(() => menu.ChooseLvl(go));
            MenuUi.Text(go, "Caption", level % 5 == 0 ? "BOSS CHASE" : "CHASE", MenuUi.Bottom, new Vector2(0f, 10f), new Vector2(140f, 24f), 17f, MenuUi.Pale, bold: true);
            MenuPanels.Lock(go, 16f);
        }
        // The arrows belong to the panel and not to the container, which keeps them out of the
        // level buttons' child numbering.
        menu.buttonLeft = MenuUi.Button(panel, "Left", "<", new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(84f, 150f), MenuUi.Steel, () => menu.OnButtonClick(-1), 60f).GameObject;
        menu.buttonRight = MenuUi.Button(panel, "Right", ">", new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(84f, 150f), MenuUi.Steel, () => menu.OnButtonClick(1), 60f).GameObject;
        // Only hides the panel; its buttons and state stay in memory for the next opening.
        MenuUi.Button(panel, "Back", "BACK", MenuUi.BottomLeft, new Vector2(30f, MenuPanels.BannerClearance), new Vector2(200f, 70f), MenuUi.Steel, () => panel.SetActive(false), 30f);
        MenuUi.Button(panel, "Choose Bike", "CHOOSE BIKE", MenuUi.BottomRight, new Vector2(-30f, MenuPanels.BannerClearance), new Vector2(300f, 70f), MenuUi.PoliceRed, menu.goCarSelect, 30f);
    }

    /// <summary>The bike table: a button per bike on two pages (bikes 0-5, then 6-10), padlocks on locked ones.</summary>
    private static void BuildBikeTable(GameObject panel, GameObject loading, GameObject levels)
    {
        MenuUi.Paint(panel, new Color(0.03f, 0.05f, 0.11f, 0.96f));
        MenuUi.Text(panel, "Title", "MY BIKES", MenuUi.Top, new Vector2(0f, -30f), new Vector2(800f, 70f), 54f, MenuUi.Gold, bold: true, outline: true);
        MenuUi.Text(panel, "Hint", "Pick a bike, then a level", MenuUi.Top, new Vector2(0f, -96f), new Vector2(800f, 36f), 24f, MenuUi.Pale);
        var container = MenuUi.Element(panel, "Items", MenuUi.Center, Vector2.Zero, new Vector2(1100f, 460f));
        var table = panel.AddComponent<ShopTable>();
        table.itemsContainer = container.GetComponent<RectTransform>();
        table.loadingScreen = loading;
        table.levelSelection = levels;
        for (var bike = 0; bike < ShowroomBikes.Count; bike++)
        {
            var page = bike < 6 ? 0 : 1;
            // Bike 10 is on page 1 with inPage 4: column 1 gives x = 1785 + 0, and the second row
            // gives y = -90. Two pages of six hold 12 bikes; a thirteenth would get inPage 6 and
            // cover the button of bike 9.
            var inPage = bike - (page * 6);
            var x = (page * 1785f) + (((inPage % 3) - 1) * 300f);
            var y = inPage < 3 ? 90f : -90f;
            // A for loop has one variable for all its rounds, so without this copy every button
            // would pass the loop's final value, Count, to ChooseVehicle.
            var index = bike;
            var button = MenuUi.Button(container, "Bike Button " + bike, ShowroomBikes.Title(bike).ToUpperInvariant(), MenuUi.Center,
                new Vector2(x, y), new Vector2(270f, 160f), MenuUi.Steel, () => table.ChooseVehicle(index), 30f);
            // Narrow enough to leave the padlock's corner free.
            var swatch = MenuUi.Element(button.GameObject, "Paint", MenuUi.Top, new Vector2(0f, -18f), new Vector2(150f, 16f));
            // The swatch shows the colour of the bike's first material, or of the third for bike
            // 5, so reordering a material list changes the swatch too.
            MenuUi.Paint(swatch, ShowroomBikes.Materials(bike)[bike == 5 ? 2 : 0].Color, 8f, blocks: false);
            // Under the name: what a locked bike costs in the shop; an open one needs no more words.
            var price = GameData.Get().bikeIsUnlock(bike) || bike >= Shop.prices.Length
                ? ""
                : Shop.prices[bike].ToString(CultureInfo.InvariantCulture) + " POINTS";
            // Settled once while the scene is built. The length check comes before the array is
            // read, so a bike with no price entry gets an empty label and not an index error.
            MenuUi.Text(button.GameObject, "Price", price, MenuUi.Bottom, new Vector2(0f, 16f), new Vector2(240f, 26f), 20f, MenuUi.Gold, bold: true);
            // Added to open and locked bikes alike; the lock state is not tested here.
            MenuPanels.Lock(button.GameObject, 16f);
        }
        // The steps of -1 and 1 go to the table's own paging method, separate from that of the
        // level panel.
        table.buttonLeft = MenuUi.Button(panel, "Left", "<", new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(84f, 150f), MenuUi.Steel, () => table.OnButtonClick(-1), 60f).GameObject;
        table.buttonRight = MenuUi.Button(panel, "Right", ">", new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(84f, 150f), MenuUi.Steel, () => table.OnButtonClick(1), 60f).GameObject;
        MenuUi.Button(panel, "Back", "BACK", MenuUi.BottomLeft, new Vector2(30f, MenuPanels.BannerClearance), new Vector2(200f, 70f), MenuUi.Steel, () => panel.SetActive(false), 30f);
    }
}
