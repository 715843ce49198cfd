/*
 * Drives the shop screen and the bike selection table through their public methods on a headless
 * host and checks the resulting labels, popups, saved record and scene changes. Each test makes a
 * fresh host first, then a Build helper wires the component by hand and runs one frame so that it
 * can start. The saved record is shared state reached through GameData.Get(), so it has to hold
 * its test values before Build runs that frame. Tests that expect a scene change, or expect none,
 * also set up plain scenes and navigation, then advance two frames before looking at
 * GoTo.currentScene.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.Services;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Menus;
using SirenRider.Gameplay.Progress;

namespace SirenRider.Gameplay.Tests.Menus;

public class ShopTests
{
    private sealed class Screen
    {
        public required Shop Shop { get; init; }

        public required Label Info { get; init; }

        public required Label Cash { get; init; }

        public required GameObject Buy { get; init; }

        public required GameObject NoMoney { get; init; }

        public required GameObject Close { get; init; }

        public required GameObject Picker { get; init; }

        public required GameObject Unlock { get; init; }

        public required GameObject PlayButton { get; init; }

        public required Material[][] Materials { get; init; }

        /// <summary>
        /// Index of the first active bike model, or -1 when none is active. It can't reveal a
        /// second active model, so a test that needs exactly one on show must count them as well.
        /// </summary>
        public int ShownBike => Shop.bikes.FindIndex(b => b.ActiveSelf);
    }

    /// <summary>
    /// Writes the record, wires up the shop and runs its first frame, so the returned screen
    /// already shows the saved bike. The saved bike number is passed on unchecked, which lets a
    /// test store one outside the shop's range.
    /// </summary>
    private static Screen Build(HeadlessHost host, int savedBike = 0, int cash = 0)
    {
        // The record is filled in before the Shop component exists, so its start-up sees these
        // values and not the defaults.
        var d = GameData.Get();
        d.currentBike = savedBike;
        d.cash = cash;
        var turntable = new GameObject("Turntable").Transform;
        var materials = new Material[2][];
        var bikes = new List<GameObject>();
        for (var i = 0; i < GameSettings.BikeCount; i++)
        {
            var bike = new GameObject("Bike model " + i);
            bike.Transform.SetParent(turntable);
            bikes.Add(bike);
        }
        // Row 0 belongs to bike 4 and row 1 to bike 5. The body sits at index 0 in the first row
        // but at index 2 in the second, and the repaint test relies on both places.
        materials[0] = [new Material("bike 4 body"), new Material("bike 4 seat")];
        materials[1] = [new Material("bike 5 frame"), new Material("bike 5 seat"), new Material("bike 5 body")];
        var picker = MenuFixture.Panel("Picker");
        var screen = new Screen
        {
            Shop = new GameObject("Shop").AddComponent<Shop>(),
            Info = new GameObject("Info").AddComponent<Label>(),
            Cash = new GameObject("Cash").AddComponent<Label>(),
            Buy = MenuFixture.Panel("Buy"),
            NoMoney = MenuFixture.Panel("No money"),
            Close = MenuFixture.Panel("Close"),
            Picker = picker,
            Unlock = MenuFixture.Panel("Unlock", true),
            PlayButton = MenuFixture.Panel("Play", true),
            Materials = materials,
        };
        var s = screen.Shop;
        s.bikes = bikes;
        s.bikeInfo = screen.Info;
        s.cashView = screen.Cash;
        s.buyPopup = screen.Buy;
        s.nomoneyPopup = screen.NoMoney;
        s.closePopup = screen.Close;
        s.colorpiker = picker;
        s.unlockBtn = screen.Unlock;
        s.playBtn = screen.PlayButton;
        s._turntable = turntable;
        // The resting angle is 30 degrees about Y; the turntable test measures its turn from here.
        s._defaultDisplayAngle = new Vector3(0f, 30f, 0f);
        s.loadingScreen = MenuFixture.Panel("Loading");
        // The fields above must be set before this frame, because the shop fills its labels and
        // picks the visible bike during it.
        host.Frame();
        return screen;
    }

    /// <summary>
    /// Bike numbers count from 0, so bike 10 is the last of eleven. A fresh record doesn't own it
    /// and holds no points.
    /// </summary>
    [Fact]
    public void A_fresh_record_shows_bike_10_priced_and_refuses_to_buy_it()
    {
        var host = Fresh.Host();
        var s = Build(host, savedBike: 10);

        Assert.Equal("Price: 175000 points", s.Info.Text);
        Assert.Equal("0/100", s.Cash.Text);
        Assert.True(s.Unlock.ActiveSelf);
        Assert.False(s.PlayButton.ActiveSelf);

        // The same call opens one of two popups depending on the balance: 0 points against a price
        // of 175000 gives the refusal. Either way isAction stays set until the popup is closed.
        s.Shop.showBuyPopup();
        Assert.True(s.NoMoney.ActiveSelf);
        Assert.False(s.Buy.ActiveSelf);
        Assert.True(s.Shop.isAction);
        s.Shop.closeNoMOneyPopup();
        Assert.False(s.Shop.isAction);
    }

    [Fact]
    public void Buying_spends_the_points_selects_the_bike_and_shows_the_balance()
    {
        var host = Fresh.Host();
        var s = Build(host, savedBike: 10, cash: 200000);

        s.Shop.showBuyPopup();
        Assert.True(s.Buy.ActiveSelf);
        s.Shop.buyBike();

        var d = GameData.Get();
        // 200000 points less the price of 175000 leaves 25000.
        Assert.Equal((25000, 10), (d.cash, d.currentBike));
        Assert.True(d.bikeIsUnlock(10));
        Assert.Equal("Bike 11", s.Info.Text);
        Assert.Equal("Points: 25000", s.Cash.Text);
        Assert.False(s.Buy.ActiveSelf);
        Assert.False(s.Shop.isAction);
        Assert.False(s.Unlock.ActiveSelf);
        Assert.True(s.PlayButton.ActiveSelf);
        // The purchase has to reach the stored preferences at once and not just the record in
        // memory, so the serialised text is searched for the new balance.
        Assert.Contains("\"cash\":25000", Preferences.GetString("save_0000119"), StringComparison.Ordinal);

        // A repeated call must neither charge again nor put a second 10 into the list of owned
        // bikes.
        s.Shop.buyBike();
        Assert.Equal(25000, d.cash);
        Assert.Equal(1, d.allowBikes.Count(b => b == 10));
    }

    /// <summary>
    /// Covers both ends and the middle of the range 0 to 10: right from 10 gives 0, left from 0
    /// gives 10, and 5 moves to 6 or 4.
    /// </summary>
    [Theory]
    [InlineData(10, true, 0)]
    [InlineData(0, false, 10)]
    [InlineData(5, true, 6)]
    [InlineData(5, false, 4)]
    public void Arrows_wrap_around_the_bikes(int from, bool right, int to)
    {
        var host = Fresh.Host();
        var s = Build(host, savedBike: from);

        if (right)
        {
            s.Shop.Right();
        }
        else
        {
            s.Shop.Left();
        }

        Assert.Equal(to, s.Shop.curBike);
        Assert.Equal(to, s.ShownBike);
        // ShownBike stops at the first active model, so this count is what proves that the
        // previous bike was hidden.
        Assert.Equal(1, s.Shop.bikes.Count(b => b.ActiveSelf));
    }

    [Fact]
    public void Open_popups_block_the_arrows_the_tap_and_the_menu_button()
    {
        var host = Fresh.Host();
        MenuFixture.PlainScenes();
        MenuFixture.Navigation();
        var s = Build(host, savedBike: 2);
        // Clicking the menu button opens a confirmation and doesn't leave yet; leaving takes
        // goMainMenu.
        s.Shop.menuClick();
        Assert.True(s.Close.ActiveSelf);

        s.Shop.Right();
        s.Shop.areaClick();
        // A scene change needs a couple of frames to go through. Without this wait the null check
        // below would pass even if the tap had started one.
        host.AdvanceFrames(2);
        Assert.Equal(2, s.Shop.curBike);
        Assert.Null(GoTo.currentScene);

        // Closing the popup lifts the block, so the same arrow call now moves from 2 to 3.
        s.Shop.closeClosePopup();
        s.Shop.Right();
        Assert.Equal(3, s.Shop.curBike);
    }

    /// <summary>
    /// Bikes 0 and 6 show a single space as their name. The later names count from 1 with two
    /// digits, so bike 7 reads "Bike 08".
    /// </summary>
    [Theory]
    [InlineData(0, " ")]
    [InlineData(6, " ")]
    [InlineData(7, "Bike 08")]
    [InlineData(9, "Bike 10")]
    public void Unlocked_bikes_show_their_name(int bike, string name)
    {
        var host = Fresh.Host();
        var s = Build(host, savedBike: bike);
        Assert.Equal(name, s.Info.Text);
        Assert.False(s.Unlock.ActiveSelf);
        Assert.True(s.PlayButton.ActiveSelf);
    }

    [Fact]
    public void Fuel_can_shops_ask_for_cans_and_leave_the_unlock_button_alone()
    {
        var host = Fresh.Host();
        var d = GameData.Get();
        // Only bike 0 stays owned, so one step to the right lands on a locked bike.
        d.allowBikes = [0];
        var s = Build(host, savedBike: 0);
        // The shop type is changed after the first frame, so it takes effect when Right refreshes
        // the display. Hiding the unlock button beforehand means that a refresh which switched it
        // on would be caught.
        s.Shop.shopType = ShopType.forItems;
        s.Unlock.SetActive(false);

        s.Shop.Right();

        Assert.Equal("Collect 5 fuel cans to unlock", s.Info.Text);
        Assert.False(s.Unlock.ActiveSelf);
        Assert.False(s.PlayButton.ActiveSelf);
    }

    [Fact]
    public void Riding_saves_the_bike_counts_the_launch_and_loads_the_level()
    {
        var host = Fresh.Host();
        MenuFixture.PlainScenes();
        MenuFixture.Navigation();
        var ads = MenuFixture.Ads();
        var s = Build(host, savedBike: 0);
        // Two steps from bike 0 put bike 2 on show. The saved bike is compared after the tap,
        // which must store the bike on show and not the one the shop opened with.
        s.Shop.Right();
        s.Shop.Right();

        s.Shop.areaClick();
        host.AdvanceFrames(2);

        Assert.Equal(2, GameData.Get().currentBike);
        Assert.Equal(1, ads.LaunchCOunt);
        Assert.Equal("game", GoTo.currentScene);
    }

    [Fact]
    public void A_locked_bike_is_neither_ridden_by_tap_nor_by_the_play_button()
    {
        var host = Fresh.Host();
        MenuFixture.PlainScenes();
        MenuFixture.Navigation();
        var s = Build(host, savedBike: 10);

        // Both ways into a level are tried on the unowned bike 10, and neither may start a scene
        // load within the two frames that follow.
        s.Shop.areaClick();
        s.Shop.choise();
        host.AdvanceFrames(2);

        Assert.Null(GoTo.currentScene);
    }

    [Fact]
    public void Leaving_for_the_menu_shows_the_loading_panel_and_loads_the_main_menu()
    {
        var host = Fresh.Host();
        MenuFixture.PlainScenes();
        MenuFixture.Navigation();
        var s = Build(host);
        s.Shop.menuClick();

        s.Shop.goMainMenu();
        // Checked before any frame passes: the panel has to appear in the call itself, ahead of
        // the scene load.
        Assert.True(s.Shop.loadingScreen!.ActiveSelf);
        host.AdvanceFrames(2);

        Assert.Equal("mainMenu", GoTo.currentScene);
    }

    /// <summary>
    /// The shop holds bikes 0 to 10, so 11 is the first number past the end. Such values fall back
    /// to bike 0 instead of being clamped to the nearest bike.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(11)]
    [InlineData(500)]
    public void A_saved_bike_outside_the_shop_shows_bike_0(int saved)
    {
        var host = Fresh.Host();
        var s = Build(host, savedBike: saved);
        Assert.Equal(0, s.Shop.curBike);
        Assert.Equal(0, s.ShownBike);
    }

    [Fact]
    public void The_turntable_turns_in_game_time_and_resets_for_each_bike()
    {
        var host = Fresh.Host();
        var s = Build(host);
        var table = s.Shop._turntable!;

        host.AdvanceSeconds(1f, 0.05f);
        // Starting from 30 degrees, one second brings the table to about 50, a turn of roughly 20
        // degrees per second.
        Assert.InRange(table.EulerAngles.Y, 49f, 51f);

        s.Shop.Right();
        // Changing the bike puts the table back to its 30 degree resting angle, within a tenth of
        // a degree.
        Assert.InRange(table.EulerAngles.Y, 29.9f, 30.1f);
    }

    /// <summary>
    /// Bikes 3 and 6 are the neighbours just outside the paintable pair, so an off-by-one in the
    /// range would fail here.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void The_paint_picker_shows_only_on_bikes_4_and_5(int bike, bool shown)
    {
        var host = Fresh.Host();
        var s = Build(host, savedBike: bike);
        Assert.Equal(shown, s.Picker.ActiveSelf);
    }

    [Fact]
    public void The_hue_strip_repaints_the_body_of_the_bike_on_show()
    {
        var host = Fresh.Host();
        var s = Build(host, savedBike: 4);
        var picker = s.Picker;
        picker.SetActive(true);
        var indicatorObject = new GameObject("Indicator");
        indicatorObject.Transform.SetParent(picker.Transform);
        var swatch = indicatorObject.AddComponent<Image>();
        // The swatch starts from the shown bike's body colour.
        swatch.Color = Color.Blue;
        s.Materials[0][0].Color = Color.Red;
        var indicator = indicatorObject.AddComponent<ColorIndicator>();
        indicator.bikeRenderer = s.Materials;
        var hueObject = new GameObject("Hue");
        hueObject.Transform.SetParent(picker.Transform);
        var hue = hueObject.AddComponent<ColorHuePicker>();
        var squareObject = new GameObject("Square");
        squareObject.Transform.SetParent(picker.Transform);
        var square = squareObject.AddComponent<ColorSaturationBrightnessPicker>();
        square.square = squareObject.AddComponent<RawImage>();
        // The indicator, hue strip and square are all children of the picker by now, and this
        // frame starts them together.
        host.Frame();
        // Red instead of the swatch's own blue shows that the colour was read from the material.
        Assert.Equal(Color.Red, swatch.Color);

        // Height on the strip is the hue, so a third of the way is 120 degrees, which is green.
        // The body was pure red, at full saturation and brightness, so it becomes pure green.
        hue.OnPointerDown(new PointerEventData { LocalNormalized = new Vector2(0.5f, 1f / 3f) });

        var green = s.Materials[0][0].Color;
        Assert.Equal(0f, green.R, 3);
        Assert.Equal(1f, green.G, 3);
        // Only the body slot of the bike on show may change; its seat and the whole row of bike 5
        // stay white.
        Assert.Equal(Color.White, s.Materials[0][1].Color);
        Assert.All(s.Materials[1], m => Assert.Equal(Color.White, m.Color));
        Assert.Equal(green, swatch.Color);
        // The square's texture follows the hue strip: with green chosen, the pixel at column 63,
        // row 0 carries no red.
        Assert.Equal(0f, square.square.Texture!.GetPixel(63, 0).R, 2);

        // Bike 5 (white): swatch and picker take its colour, so full saturation at half brightness is a dark red.
        s.Shop.Right();
        host.Frame();
        Assert.Equal(Color.White, swatch.Color);
        // Across is saturation and up is brightness. White has hue 0, so full saturation at
        // brightness 0.5 gives red 0.5 with no green.
        square.OnPointerDown(new PointerEventData { LocalNormalized = new Vector2(1f, 0.5f) });
        var body = s.Materials[1][2].Color;
        Assert.Equal(0.5f, body.R, 2);
        Assert.Equal(0f, body.G, 2);
        Assert.Equal(Color.White, s.Materials[1][0].Color);
        // The picker now paints the row of bike 5, so bike 4 must keep its green.
        Assert.Equal(green, s.Materials[0][0].Color);
    }
}

/// <summary>
/// Tests the paged table of bike buttons, whose items each carry a child named "lock" that serves
/// as the padlock.
/// </summary>
public class BikeTableTests
{
    /// <summary>
    /// Adds the items in bike order, so child index and bike number agree and GetChild(10) is bike
    /// 10. The lock children exist before the first frame, during which the table sets them. The
    /// level selection may stay null in tests that never complete a choice.
    /// </summary>
    private static ShopTable Build(HeadlessHost host, GameObject? levels = null)
    {
        var container = new GameObject("Bikes").AddComponent<RectTransform>();
        for (var i = 0; i < 11; i++)
        {
            var b = new GameObject("Bike " + i);
            b.Transform.SetParent(container.Transform);
            new GameObject("lock").Transform.SetParent(b.Transform);
        }
        var table = new GameObject("Table").AddComponent<ShopTable>();
        table.itemsContainer = container;
        table.buttonLeft = new GameObject("Left");
        table.buttonRight = new GameObject("Right");
        table.loadingScreen = MenuFixture.Panel("Loading");
        table.levelSelection = levels;
        host.Frame();
        return table;
    }

    [Fact]
    public void Choosing_stores_the_bike_at_once_and_hands_over_to_the_level_selection()
    {
        var host = Fresh.Host();
        var levels = MenuFixture.Panel("Levels");
        var table = Build(host, levels);

        // The record and the loading panel change within the call, while the swap to the level
        // selection comes later. Build index -1 shows that no scene was loaded.
        table.ChooseVehicle(3);
        Assert.Equal(3, GameData.Get().currentBike);
        Assert.True(table.loadingScreen!.ActiveSelf);
        Assert.Equal(-1, SceneManager.ActiveScene.BuildIndex);

        // Half a second is enough for the handover, which hides both the loading panel and the
        // table itself.
        host.AdvanceSeconds(0.5f);
        Assert.True(levels.ActiveSelf);
        Assert.False(table.loadingScreen.ActiveSelf);
        Assert.False(table.GameObject.ActiveSelf);
    }

    [Fact]
    public void Locked_bikes_show_a_padlock_and_cannot_be_chosen()
    {
        var host = Fresh.Host();
        var table = Build(host);

        Assert.True(table.itemsContainer!.Transform.GetChild(10).Find("lock")!.GameObject.ActiveSelf);
        Assert.False(table.itemsContainer.Transform.GetChild(9).Find("lock")!.GameObject.ActiveSelf);
        // Choosing a locked bike must have no effect at all: the record stays on bike 0 and no
        // loading panel appears.
        table.ChooseVehicle(10);
        Assert.Equal(0, GameData.Get().currentBike);
        Assert.False(table.loadingScreen!.ActiveSelf);
    }

    [Fact]
    public void Pages_outside_0_and_1_are_ignored()
    {
        var host = Fresh.Host();
        var table = Build(host);
        table.OnButtonClick(1);
        host.AdvanceSeconds(0.3f);
        // The second click in the same direction must leave the table on page 1, at the same
        // offset of -1785. Each wait gives the slide time to finish before the position is
        // compared.
        table.OnButtonClick(1);
        host.AdvanceSeconds(0.3f);

        Assert.Equal(1, table.currentState);
        Assert.Equal(new Vector2(-1785f, 0f), table.itemsContainer!.AnchoredPosition);
        Assert.True(table.buttonLeft!.ActiveSelf);
        Assert.False(table.buttonRight!.ActiveSelf);
    }
}
