/*
 * Builds the shop in two halves: a lit turntable carrying the bikes, and a canvas of controls
 * around it. A single Shop component joins them. Build hands it the bikes, labels, popups and
 * panels it works on, and binds its methods to the buttons, so it has to exist before the first
 * button is made. StatBars and PaintPicker build their own panels and return just the part that
 * Shop needs. A separate MainMenu component gets the quit confirmation and shares the loading
 * panel with Shop.
 */
using System.Numerics;
using SirenRider.Content.Models;
using SirenRider.Content.Ui;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Menus;

namespace SirenRider.Content.Scenes;

/// <summary>
/// The bike shop scene: eleven bikes on a lit, turning turntable, arrows, the name or price text,
/// unlock and ride buttons, the points counter, the buy / no-points / leave popups, the paint
/// picker for bikes 4 and 5, the quit confirmation and the loading panel.
/// </summary>
public static class ShopScene
{
    public const string Name = "shop";

    public static void Build(Scene scene)
    {
        Showroom.Build(new Vector3(0f, 1.45f, 4.6f), new Vector3(0f, 0.62f, 0f), new Color(0.03f, 0.04f, 0.09f));
        Showroom.PointLight("Spot Left", new Vector3(-2.2f, 2.8f, 1.8f), new Color(1f, 0.92f, 0.8f)).Intensity = 1.6f;
        Showroom.PointLight("Spot Right", new Vector3(2.2f, 2.8f, 1.8f), new Color(0.85f, 0.9f, 1f)).Intensity = 1.6f;

        var turntable = Showroom.Turntable("Turntable", 1.45f);
        var bikes = new List<GameObject>();
        // Bikes are appended in index order, so bikes[i] is ShowroomBikes number i. bikeNames is
        // filled to the same count below, which keeps the two lists in step.
        for (var i = 0; i < ShowroomBikes.Count; i++)
        {
            var model = ShowroomBikes.Build(i, turntable.Transform);
            Showroom.OnDisplay(model.Root);
            bikes.Add(model.Root);
        }

        var canvas = MenuUi.Canvas("Shop Canvas");
        // Loading puts its panel on a canvas of its own with order 10, so making it before the
        // shop's controls does not leave it underneath them.
        var loading = MenuPanels.Loading();
        var shopGo = new GameObject("Shop");
        var shop = shopGo.AddComponent<Shop>();
        shop.bikes = bikes;
        shop._turntable = turntable.Transform;
        shop._defaultDisplayAngle = new Vector3(0f, 125f, 0f);
        shop._rotationYSpeed = 20f;
        shop.shopType = ShopType.forMoney;
        shop.loadingScreen = loading;
        // The caption above names every bike with its number, so the line under it names none again.
        shop.bikeNames = [.. Enumerable.Repeat(" ", ShowroomBikes.Count)];

        // A tap anywhere on the bike (behind every other control) rides it.
        var area = MenuUi.Fill(canvas, "Bike Area");
        // The paint is invisible but leaves blocks at its default, unlike the purely decorative
        // pieces below that pass blocks: false. The area is also the first thing put on the
        // canvas, so controls added later lie over it and get their own clicks.
        MenuUi.Paint(area, Color.Clear);
        area.AddComponent<Button>().OnClick.AddListener(shop.areaClick);

        // Across the whole width, so the menu button and the counter stay on a narrower (4:3) screen.
        var top = MenuUi.Element(canvas, "Top Bar", MenuUi.Top, Vector2.Zero, new Vector2(0f, 96f));
        // With the x anchors at 0 and 1, the zero width given above means no difference from the
        // canvas width. Both y anchors stay at 1, so 96 remains the plain height of the bar.
        var topRect = top.GetComponent<RectTransform>()!;
        topRect.AnchorMin = new Vector2(0f, 1f);
        topRect.AnchorMax = Vector2.One;
        MenuUi.Paint(top, new Color(0.03f, 0.05f, 0.1f, 0.8f), blocks: false);
        MenuUi.Button(top, "Menu", "< MENU", MenuUi.TopLeft, new Vector2(20f, -16f), new Vector2(170f, 64f), MenuUi.Steel, shop.menuClick, 26f);
        MenuUi.Text(top, "Title", "BIKE SHOP", MenuUi.Top, new Vector2(0f, -14f), new Vector2(600f, 70f), 52f, MenuUi.Gold, bold: true, outline: true);
        var counter = MenuUi.Box(top, "Counter", MenuUi.TopRight, new Vector2(-20f, -16f), new Vector2(250f, 64f), new Color(0f, 0f, 0f, 0.45f), 14f);
        MenuUi.Text(counter, "Caption", "COLLECTED", MenuUi.Top, new Vector2(0f, -2f), new Vector2(230f, 22f), 16f, MenuUi.Pale, bold: true);
        shop.cashView = MenuUi.Text(counter, "Value", "0/100", MenuUi.Bottom, new Vector2(0f, 4f), new Vector2(230f, 38f), 30f, Color.White, bold: true);

        MenuUi.Button(canvas, "Left", "<", new Vector2(0f, 0.5f), new Vector2(30f, 20f), new Vector2(90f, 160f), MenuUi.PoliceBlue, shop.Left, 64f);
        MenuUi.Button(canvas, "Right", ">", new Vector2(1f, 0.5f), new Vector2(-30f, 20f), new Vector2(90f, 160f), MenuUi.PoliceBlue, shop.Right, 64f);

        // The offset of 86 + 10 = 96 lifts the box clear of the 86-high banner strip. The Unlock
        // and Ride buttons use the same offset to stand level with it.
        var info = MenuUi.Box(canvas, "Info", MenuUi.Bottom, new Vector2(0f, MenuPanels.BannerClearance + 10f), new Vector2(520f, 100f), new Color(0.03f, 0.05f, 0.1f, 0.82f), 18f);
        // Starts empty: ShopBikeCaption receives both the shop and this label, and the bike's
        // caption comes from there instead of from Shop.bikeInfo.
        var caption = MenuUi.Text(info, "Caption", "", MenuUi.Top, new Vector2(0f, -8f), new Vector2(500f, 30f), 24f, MenuUi.Gold, bold: true);
        var captionLook = info.AddComponent<ShopBikeCaption>();
        captionLook.shop = shop;
        captionLook.label = caption;
        shop.bikeInfo = MenuUi.Text(info, "Bike Info", " ", MenuUi.Bottom, new Vector2(0f, 8f), new Vector2(500f, 56f), 36f, Color.White, bold: true, outline: true);
        // Unlock and Ride share one corner, offset and size, so they would cover each other if
        // both were visible. Shop is given the two GameObjects, which lets it switch a whole
        // button on or off.
        shop.unlockBtn = MenuUi.Button(canvas, "Unlock", "UNLOCK", MenuUi.BottomRight, new Vector2(-30f, MenuPanels.BannerClearance + 10f), new Vector2(250f, 84f), new Color(0.85f, 0.62f, 0.08f), shop.showBuyPopup, 36f).GameObject;
        shop.playBtn = MenuUi.Button(canvas, "Ride", "RIDE", MenuUi.BottomRight, new Vector2(-30f, MenuPanels.BannerClearance + 10f), new Vector2(250f, 84f), MenuUi.Green, shop.choise, 40f).GameObject;

        shop.statBars = StatBars(canvas);
        // Two games on from the main menu's card, so the shop shows another of the makers' games.
        MenuPanels.MoreGamesCard(canvas, "More Games Card", MenuUi.TopLeft, new Vector2(20f, -110f), 316f, 2);
        shop.colorpiker = PaintPicker(canvas);

        // Popup returns the full overlay and the box inside it. Buttons go into the box, while
        // Shop keeps the overlay so that showing or hiding it takes everything along. The two
        // buttons are 190 wide and centred 110 either side of the middle, which leaves a gap of 30
        // between them.
        var (buy, buyBox) = MenuUi.Popup(canvas, "Buy Popup", "UNLOCK BIKE?", "Spend your points on this bike?", new Vector2(600f, 320f));
        MenuUi.Button(buyBox, "Yes", "BUY", MenuUi.Bottom, new Vector2(-110f, 34f), new Vector2(190f, 66f), MenuUi.Green, shop.buyBike);
        MenuUi.Button(buyBox, "No", "CANCEL", MenuUi.Bottom, new Vector2(110f, 34f), new Vector2(190f, 66f), MenuUi.Steel, shop.closeBuyPopup);
        shop.buyPopup = buy;

        var (noMoney, noMoneyBox) = MenuUi.Popup(canvas, "No Money Popup", "NOT ENOUGH POINTS", "You do not have enough points\nfor this bike yet.", new Vector2(620f, 320f));
        MenuUi.Button(noMoneyBox, "Ok", "OK", MenuUi.Bottom, new Vector2(0f, 34f), new Vector2(200f, 66f), MenuUi.PoliceBlue, shop.closeNoMOneyPopup);
        shop.nomoneyPopup = noMoney;

        var (close, closeBox) = MenuUi.Popup(canvas, "Close Popup", "BACK TO MENU?", "Leave the bike shop?", new Vector2(600f, 320f));
        MenuUi.Button(closeBox, "Yes", "YES", MenuUi.Bottom, new Vector2(-110f, 34f), new Vector2(190f, 66f), MenuUi.PoliceRed, shop.goMainMenu);
        MenuUi.Button(closeBox, "No", "NO", MenuUi.Bottom, new Vector2(110f, 34f), new Vector2(190f, 66f), MenuUi.Steel, shop.closeClosePopup);
        shop.closePopup = close;

        // The shop answers the back key with its own quit confirmation.
        var menu = new GameObject("Shop Menu").AddComponent<MainMenu>();
        // The same panel that Shop holds, so there is one loading screen whichever component
        // leaves the scene.
        menu.loadingScreen = loading;
        // QuitConfirmation hands its overlay back active and relies on the menu controller to hide
        // it. Without this assignment it would stay open over the shop.
        menu.preCloseMenu = MenuPanels.QuitConfirmation(canvas);
        _ = scene;
    }

    /// <summary>
    /// Returns the fill images in the order of the names array: top speed, acceleration, lean,
    /// grip. Shop receives them as a bare array, so reordering the names changes which value each
    /// bar stands for.
    /// </summary>
    private static Image?[] StatBars(GameObject canvas)
    {
        var panel = MenuUi.Box(canvas, "Statistics", new Vector2(0f, 0.5f), new Vector2(150f, -60f), new Vector2(300f, 170f), new Color(0.03f, 0.05f, 0.1f, 0.7f), 16f);
        string[] names = ["TOP SPEED", "ACCELERATION", "LEAN", "GRIP"];
        var bars = new Image?[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            // Rows are 38 apart and start 18 below the panel's top, at -18, -56, -94 and -132. The
            // last label is 24 high and ends at -156, inside the 170-high panel, so a fifth row
            // needs a taller one. The bar's extra offset of 4 centres its 16 within the label's
            // 24.
            var y = -18f - (i * 38f);
            MenuUi.Text(panel, names[i], names[i], MenuUi.TopLeft, new Vector2(16f, y), new Vector2(140f, 24f), 16f, MenuUi.Pale, TextAnchor.MiddleLeft, bold: true);
            var back = MenuUi.Box(panel, names[i] + " Bar", MenuUi.TopLeft, new Vector2(150f, y - 4f), new Vector2(134f, 16f), new Color(1f, 1f, 1f, 0.12f), 8f);
            var fill = MenuUi.Paint(MenuUi.Fill(back, "Fill"), i % 2 == 0 ? MenuUi.PoliceRed : MenuUi.PoliceBlue, 8f, blocks: false);
            // A horizontally filled image is shortened through its FillAmount, so a value can be
            // shown without resizing the rectangle or squeezing its rounded ends.
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            bars[i] = fill;
        }
        return bars;
    }

    /// <summary>
    /// The paint picker for bikes 4 and 5: a compact panel between the bike and the right arrow
    /// with a saturation/brightness square, a hue strip and a swatch of the bike's colour.
    /// </summary>
    private static GameObject PaintPicker(GameObject canvas)
    {
        // One length sets the side of the square, the height of the hue strip and the sizes given
        // to both pickers, so that a handle's travel matches the picture under it. Across the
        // 250-wide panel the square covers 16 to 186 and the strip 202 to 234, leaving a margin of
        // 16 on the right.
        const float field = 170f;
        var panel = MenuUi.Box(canvas, "Paint Picker", new Vector2(1f, 0.5f), new Vector2(-136f, 20f), new Vector2(250f, 250f), new Color(0.03f, 0.05f, 0.1f, 0.82f), 18f);
        MenuUi.Text(panel, "Title", "PAINT", MenuUi.TopLeft, new Vector2(16f, -10f), new Vector2(120f, 36f), 26f, MenuUi.Gold, TextAnchor.MiddleLeft, bold: true);

        var squareGo = MenuUi.Element(panel, "Saturation Brightness", MenuUi.BottomLeft, new Vector2(16f, 16f), new Vector2(field, field));
        var squareImage = squareGo.AddComponent<RawImage>();
        var square = squareGo.AddComponent<ColorSaturationBrightnessPicker>();
        square.square = squareImage;
        square.size = field;
        square.handle = Handle(squareGo, 16f);

        var hueGo = MenuUi.Element(panel, "Hue", MenuUi.BottomLeft, new Vector2(field + 32f, 16f), new Vector2(32f, field));
        var hueImage = hueGo.AddComponent<RawImage>();
        var hue = hueGo.AddComponent<ColorHuePicker>();
        hue.strip = hueImage;
        hue.height = field;
        // At 42 wide the handle overhangs the 32-wide strip by 5 on each side, so it stays visible
        // against the colours.
        hue.handle = Handle(hueGo, 10f, new Vector2(42f, 10f));

        // The swatch takes the shown bike's colour when the picker starts.
        var swatchGo = MenuUi.Element(panel, "Indicator", MenuUi.TopRight, new Vector2(-16f, -12f), new Vector2(80f, 32f));
        MenuUi.Paint(swatchGo, ShowroomBikes.Materials(4)[0].Color, 10f, blocks: false);
        var indicator = swatchGo.AddComponent<ColorIndicator>();
        // Entry 0 holds the materials of bike 4 and entry 1 those of bike 5, so the position in
        // this array is the bike index minus 4.
        indicator.bikeRenderer = [ShowroomBikes.Materials(4), ShowroomBikes.Materials(5)];
        // The panel is returned hidden because it is meant for bikes 4 and 5 alone; Shop holds it
        // as colorpiker.
        return MenuUi.Hidden(panel);
    }

    /// <summary>
    /// Makes a light handle with a dark centre and returns its RectTransform for the picker to
    /// move. The size still sets the corner rounding when a shape is given: the square's handle is
    /// 16 by 16 with radius 8, a disc, while the hue handle is 42 by 10 with radius 5, a pill. Both
    /// paints pass blocks: false so that the handle does not take presses meant for the picker
    /// beneath it.
    /// </summary>
    private static RectTransform Handle(GameObject parent, float size, Vector2? shape = null)
    {
        var go = MenuUi.Element(parent, "Handle", MenuUi.Center, Vector2.Zero, shape ?? new Vector2(size, size));
        MenuUi.Paint(go, new Color(1f, 1f, 1f, 0.9f), size * 0.5f, blocks: false);
        var inner = MenuUi.Fill(go, "Inner", 3f);
        MenuUi.Paint(inner, new Color(0f, 0f, 0f, 0.6f), size * 0.4f, blocks: false);
        return go.GetComponent<RectTransform>()!;
    }
}
