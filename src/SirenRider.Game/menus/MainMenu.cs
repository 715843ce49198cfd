using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Input;
using SirenRider.Gameplay.Ads;

namespace SirenRider.Gameplay.Menus;

/// <summary>
/// The main menu: plays the saved level, opens the shop, links to the makers' other games and
/// answers the back key with the quit confirmation. The shop carries one too, for its own
/// quit confirmation.
/// </summary>
public sealed class MainMenu : Behaviour
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static MainMenu() => EngineLoop.OnReset(ResetForTests);

    /// <summary>Where a hidden quit confirmation waits, out of sight.</summary>
    public static readonly Vector3 HiddenPosition = new(9999f, 9999f, 9999f);

    public static MainMenu? Instance;

    public GameObject? preCloseMenu;
    public GameObject? loadingScreen;
    public Vector3 preClosescreenPos;
    public bool isSHowed;

    protected override void Start()
    {
        Instance = this;
        isSHowed = false;
        if (preCloseMenu is not null)
        {
            preClosescreenPos = preCloseMenu.Transform.Position;
            preCloseMenu.Transform.Position = HiddenPosition;
            preCloseMenu.SetActive(true);
        }
        AdvertCalls.ShowBanner();
    }

    protected override void Update()
    {
        if (Input.BackKeyDown)
        {
            BackAction();
        }
    }

    /// <summary>Plays the saved level; an interstitial follows this frame if one is ready.</summary>
    public void Play()
    {
        loadingScreen?.SetActive(true);
        AdvertCalls.CountLaunch();
        AdvertCalls.ShowOrRequestInterstitial(this);
        GoTo.LoadGame();
    }

    public void LoadShop() => GoTo.LoadShop();

    public void MoreGames() => StoreLinks.Open(StoreLinks.DeveloperPage());

    /// <summary>Shows the quit confirmation (freezing the game) or hides it again.</summary>
    public void BackAction()
    {
        if (isSHowed)
        {
            Time.TimeScale = 1f;
            AdvertCalls.RefreshBanners();
            AdvertCalls.ShowBanner();
            if (preCloseMenu is not null)
            {
                preCloseMenu.Transform.Position = HiddenPosition;
            }
        }
        else
        {
            Time.TimeScale = 0f;
            AdvertCalls.HideBanner();
            if (preCloseMenu is not null)
            {
                preCloseMenu.Transform.Position = preClosescreenPos;
            }
        }
        isSHowed = !isSHowed;
    }

    internal static void ResetForTests() => Instance = null;
}

/// <summary>The quit confirmation's buttons, shared by the main menu, the shop and the level.</summary>
public sealed class BackMenu : Behaviour
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static BackMenu() => EngineLoop.OnReset(ResetForTests);

    /// <summary>The level controller's own back action; it sets this when its screen starts.</summary>
    public static Action? LevelBackAction { get; set; }

    public void YesClick() => Engine.Services.Application.Quit();

    /// <summary>Closes the quit confirmation of the screen that is showing.</summary>
    public void NoClick()
    {
        var scene = GoTo.currentScene;
        if (scene == GoTo.game)
        {
            LevelBackAction?.Invoke();
        }
        else if (scene == GoTo.mainMenu || scene == GoTo.shop)
        {
            if (Exists(MainMenu.Instance))
            {
                MainMenu.Instance!.BackAction();
            }
        }
        if (SceneManager.ActiveScene.BuildIndex == GoTo.ShopIndex)
        {
            AdvertCalls.ShowBanner();
        }
    }

    public void RateClick() => StoreLinks.Open(StoreLinks.AppDetails(Engine.Services.Application.Identifier));

    internal static void ResetForTests() => LevelBackAction = null;
}

/// <summary>A second exit popup with resume, exit and rate buttons.</summary>
public sealed class PreClosePopup : Behaviour
{
    public MusicSfx? musicOBJ;

    public void resumeGame()
    {
        Time.TimeScale = 1f;
        GameObject.SetActive(false);
        if (musicOBJ is not null)
        {
            musicOBJ.releaseTMP();
        }
    }

    public void exitGame() => Engine.Services.Application.Quit();

    public void rate() => StoreLinks.Open(StoreLinks.AppDetails(StoreLinks.RateAppId));
}
