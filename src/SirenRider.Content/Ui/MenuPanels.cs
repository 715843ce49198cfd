using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Ads;
using SirenRider.Gameplay.Menus;

namespace SirenRider.Content.Ui;

/// <summary>Panels several screens share: the loading panel, the quit confirmation and the "more games" card.</summary>
internal static class MenuPanels
{
    /// <summary>Height the bottom banner strip takes on every screen; bottom controls sit above it.</summary>
    public const float BannerClearance = 86f;

    private static Texture2D? padlock;

    /// <summary>A hidden full-screen loading panel, on a canvas of its own above the others, with the advert countdown label and a progress bar.</summary>
    public static GameObject Loading()
    {
        var canvas = MenuUi.Canvas("Loading Canvas", order: 10);
        var panel = MenuUi.Fill(canvas, "Loading Screen");
        MenuUi.Paint(panel, new Color(0.02f, 0.03f, 0.07f, 0.97f));
        MenuUi.Text(panel, "Title", "SIREN RIDER", MenuUi.Center, new Vector2(0f, 120f), new Vector2(900f, 90f), 72f, MenuUi.Gold, bold: true, outline: true);
        var message = MenuUi.Text(panel, "Message", "Loading ", MenuUi.Center, new Vector2(0f, 10f), new Vector2(700f, 50f), 34f, MenuUi.Pale, bold: true);
        var label = panel.AddComponent<IntersentialLoadingScrean>();
        label.m_loadingMessage = message;
        var back = MenuUi.Box(panel, "Bar", MenuUi.Center, new Vector2(0f, -70f), new Vector2(620f, 26f), new Color(1f, 1f, 1f, 0.12f), 12f);
        var fillGo = MenuUi.Element(back, "Fill", MenuUi.Center, Vector2.Zero, new Vector2(608f, 16f));
        var fill = MenuUi.Paint(fillGo, MenuUi.PoliceBlue, 8f, blocks: false);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        panel.AddComponent<LoadingProgressBar>().fill = fill;
        MenuUi.Text(panel, "Hint", "Ram the thief car until its health is gone - before the clock runs out!", MenuUi.Bottom,
            new Vector2(0f, BannerClearance + 30f), new Vector2(1100f, 40f), 24f, new Color(0.7f, 0.75f, 0.85f));
        return MenuUi.Hidden(panel);
    }

    /// <summary>
    /// The quit confirmation with its yes / no / rate buttons; placed at the centre, hidden by the menu
    /// controller. YES closes the game wherever it is asked, so the message says so.
    /// </summary>
    public static GameObject QuitConfirmation(GameObject canvas, string message = "YES closes the game.")
    {
        var (overlay, box) = MenuUi.Popup(canvas, "Quit Confirmation", "QUIT GAME?", message, new Vector2(600f, 340f));
        overlay.SetActive(true);
        var buttons = overlay.AddComponent<BackMenu>();
        // Rating opens the phone store's page: offered only where that can open.
        var rate = StoreLinks.IsOffered();
        var step = rate ? 190f : 110f;
        MenuUi.Button(box, "Yes", "YES", MenuUi.Bottom, new Vector2(-step, 34f), new Vector2(160f, 64f), MenuUi.PoliceRed, buttons.YesClick);
        MenuUi.Button(box, "No", "NO", MenuUi.Bottom, new Vector2(rate ? 0f : step, 34f), new Vector2(160f, 64f), MenuUi.Green, buttons.NoClick);
        if (rate)
        {
            MenuUi.Button(box, "Rate", "RATE US", MenuUi.Bottom, new Vector2(step, 34f), new Vector2(160f, 64f), MenuUi.PoliceBlue, buttons.RateClick, 24f);
        }
        return overlay;
    }

    /// <summary>
    /// A "more games" card: a caption over one cross-promotion picture (slot 1, four times as wide as
    /// high) showing the makers' game at the given display offset; the picture opens its store page.
    /// </summary>
    public static Zoro_Handler MoreGamesCard(GameObject parent, string name, Vector2 anchor, Vector2 position, float width, int adOffset)
    {
        var pictureWidth = width - 16f;
        var pictureHeight = pictureWidth / 4f;
        var card = MenuUi.Box(parent, name, anchor, position, new Vector2(width, pictureHeight + 40f), new Color(0.03f, 0.05f, 0.1f, 0.82f), 14f);
        var caption = MenuUi.Text(card, "Caption", "MORE GAMES", MenuUi.TopLeft, new Vector2(12f, -4f), new Vector2(width - 80f, 28f), 18f, MenuUi.Gold, TextAnchor.MiddleLeft, bold: true);
        var tag = MenuUi.Text(card, "Tag", "AD", MenuUi.TopRight, new Vector2(-12f, -4f), new Vector2(50f, 28f), 14f, MenuUi.Pale, TextAnchor.MiddleRight, bold: true);
        var picture = MenuUi.Element(card, "Advert", MenuUi.Bottom, new Vector2(0f, 8f), new Vector2(pictureWidth, pictureHeight));
        var image = picture.AddComponent<Image>();
        image.PreserveAspect = true;
        var handler = picture.AddComponent<Zoro_Handler>();
        handler.jsonFileId = 0;
        handler.adTypeId = 1;
        handler.adOffset = adOffset;
        // With no catalogue picture (no server, nothing cached) the card is not drawn at all.
        var look = card.AddComponent<AdvertCardLook>();
        look.handler = handler;
        look.parts = [card.GetComponent<Image>(), caption, tag, image];
        return handler;
    }

    /// <summary>
    /// A padlock icon in the top right corner of a dark veil that covers a locked button and keeps
    /// every press, click and the keyboard focus from it; the button's caption shows through.
    /// </summary>
    public static GameObject Lock(GameObject button, float corner)
    {
        var veil = MenuUi.Fill(button, "lock");
        MenuUi.Paint(veil, new Color(0.02f, 0.03f, 0.06f, 0.72f), corner);
        veil.AddComponent<PressBlocker>();
        var icon = MenuUi.Element(veil, "Padlock", MenuUi.TopRight, new Vector2(-6f, -6f), new Vector2(44f, 44f));
        var image = icon.AddComponent<Image>();
        image.Sprite = Sprite.Create(padlock ??= PadlockTexture());
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return veil;
    }

    /// <summary>A gold padlock drawn into a 64 × 64 texture: a rounded body and a ring-shaped shackle.</summary>
    private static Texture2D PadlockTexture()
    {
        const int size = 64;
        var t = new Texture2D(size, size, "padlock") { Repeat = false };
        var gold = MenuUi.Gold;
        var dark = new Color(0.55f, 0.38f, 0.05f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var c = Color.Clear;
                // Rows run from the top: body in the lower part, shackle arc above it.
                var inBody = x >= 12 && x < 52 && y >= 28 && y < 60 && !(Corner(x, y, 12, 28, 52, 60, 6));
                var dx = x - 31.5f;
                var dy = y - 28f;
                var r = MathF.Sqrt((dx * dx) + (dy * dy));
                var inShackle = y <= 30 && r >= 11f && r <= 17f;
                if (inShackle)
                {
                    c = new Color(0.8f, 0.8f, 0.85f);
                }
                if (inBody)
                {
                    var keyhole = (MathF.Abs(x - 31.5f) < 3f && y > 40 && y < 52) || (((x - 31.5f) * (x - 31.5f)) + ((y - 40f) * (y - 40f)) < 20f);
                    c = keyhole ? dark : Color.Lerp(gold, dark, (y - 28f) / 48f);
                }
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }

    private static bool Corner(int x, int y, int x0, int y0, int x1, int y1, int radius)
    {
        var cx = x < x0 + radius ? x0 + radius : x >= x1 - radius ? x1 - radius - 1 : x;
        var cy = y < y0 + radius ? y0 + radius : y >= y1 - radius ? y1 - radius - 1 : y;
        var ddx = x - cx;
        var ddy = y - cy;
        return (ddx * ddx) + (ddy * ddy) > radius * radius;
    }
}
