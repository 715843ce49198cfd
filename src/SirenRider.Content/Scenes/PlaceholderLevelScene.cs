/*
 * Shows the current bike in a showroom under two lines of text naming the level and the bike, with
 * one button back to the main menu and one to the shop. Build reads GameData once, so the texts
 * and the model keep the values they had at that moment. Both buttons share one loading panel: a
 * click shows it, refreshes the banners and then asks GoTo for the next scene.
 */
using System.Globalization;
using System.Numerics;
using SirenRider.Content.Models;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Game.Ads;
using SirenRider.Game.Level;
using SirenRider.Game.Menus;

namespace SirenRider.Content.Scenes;

/// <summary>
/// Stands in for the level scene until the level itself is built: names the level and bike to
/// play, and leads back to the main menu or the shop.
/// </summary>
public static class PlaceholderLevelScene
{
    public const string Name = "game";

    public static void Build(Scene scene)
    {
        var data = GameData.Get();
        Showroom.Build(new Vector3(0f, 1.5f, 4.8f), new Vector3(0f, 0.6f, 0f), new Color(0.05f, 0.07f, 0.12f));
        // Any index outside 0 to BikeModels.Count - 1, such as -1 or Count itself, falls back to
        // bike 0, so there is a model to build.
        var bike = data.currentBike is >= 0 and < BikeModels.Count ? data.currentBike : 0;
        var model = BikeModels.Build(bike);
        // 1.2 radians is about 69 degrees around the vertical axis.
        model.Root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);

        var canvas = MenuUi.Canvas("Level Canvas");
        MenuUi.Text(canvas, "Level", "Level " + data.currentLvl.ToString(CultureInfo.InvariantCulture), MenuUi.Top, new Vector2(0f, -40f),
            new Vector2(800f, 90f), 72f, MenuUi.Gold, bold: true, outline: true);
        MenuUi.Text(canvas, "Bike", "Riding " + model.Title, MenuUi.Top, new Vector2(0f, -130f), new Vector2(800f, 40f), 30f, MenuUi.Pale, bold: true);
        var loading = MenuPanels.Loading();
        MenuUi.Button(canvas, "Back", "BACK", MenuUi.BottomLeft, new Vector2(30f, MenuPanels.BannerClearance), new Vector2(220f, 76f), MenuUi.Steel, () =>
        {
            loading.SetActive(true);
            Zoro_Manager.RefreshBanners(0, 1, true, null);
            GoTo.LoadMainMenu();
        }, 32f);
        MenuUi.Button(canvas, "Shop", "BIKE SHOP", MenuUi.BottomRight, new Vector2(-30f, MenuPanels.BannerClearance), new Vector2(260f, 76f), MenuUi.PoliceBlue, () =>
        {
            loading.SetActive(true);
            Zoro_Manager.RefreshBanners(0, 1, true, null);
            GoTo.LoadShop();
        }, 30f);
        _ = scene;
    }
}
