using System.Globalization;
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Ads;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;

namespace SirenRider.Gameplay.Menus;

/// <summary>How locked bikes are unlocked: with points, or by collecting fuel cans.</summary>
public enum ShopType
{
    forMoney = 0,
    forItems = 1,
}

/// <summary>
/// The bike shop: one bike at a time on a turning turntable, arrows through the bikes, the name
/// or the price of the shown bike, and buttons to unlock it with points or to ride it.
/// </summary>
public sealed class Shop : Behaviour
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static Shop() => EngineLoop.OnReset(ResetForTests);

    public static readonly int[] prices = [0, 0, 20000, 45000, 60000, 75000, 85000, 100000, 125000, 150000, 175000];

    /// <summary>Fuel cans per bike for <see cref="ShopType.forItems"/>; bike 10 has no entry.</summary>
    public static readonly int[] bikesCostItems = [0, 5, 10, 20, 25, 40, 50, 65, 80, 100];

    public static Shop? instance;
    public static ShopType shopTypeStatic;

    public List<GameObject> bikes = [];
    public Label? bikeInfo;
    public Label? cashView;
    public GameObject? loadingScreen;
    public GameObject? buyPopup;
    public GameObject? nomoneyPopup;
    public GameObject? choisePopup;
    public GameObject? closePopup;
    public GameObject? colorpiker;
    public GameObject? unlockBtn;
    public GameObject? playBtn;
    public ShopType shopType;

    /// <summary>Turntable speed in degrees per second.</summary>
    public float _rotationYSpeed = 20f;

    /// <summary>Turntable orientation (Euler degrees) whenever a bike is shown.</summary>
    public Vector3 _defaultDisplayAngle = new(-90f, -90f, 0f);

    public Transform? _turntable;
    public int curBike;
    public GameData? data;
    public string[] bikeNames = [" ", " ", " ", " ", " ", " ", " ", "Bike 08", "Bike 09", "Bike 10", "Bike 11"];

    /// <summary>A popup is open: arrows, tap-to-ride and the menu button are ignored.</summary>
    public bool isAction;

    /// <summary>Ratings of the shown bike (looked up whenever it changes).</summary>
    public BikeStatics? shownStatistics;

    /// <summary>Optional bars for top speed, acceleration, lean and grip, filled from the ratings.</summary>
    public Image?[] statBars = [];

    protected override void Start()
    {
        instance = this;
        if (Exists(GoogleAnalytics.Instance))
        {
            GoogleAnalytics.Instance!.LogScreen("BikeSelect");
        }
        AdvertCalls.ShowBanner();
        shopTypeStatic = shopType;
        data = GameData.Get();
        curBike = data.currentBike;
        if (curBike < 0 || curBike >= ShownBikeCount)
        {
            Log.Warning($"Saved bike {curBike} is not in the shop; showing bike 0");
            curBike = 0;
        }
        SetLabel(cashView, data.ItemCount(1).ToString(CultureInfo.InvariantCulture) + "/100");
        SetLabel(bikeInfo, bikeNames[curBike]);
        chooseBike();
        showInfo();
    }

    protected override void Update()
    {
        _turntable?.Rotate(Vector3.UnitY, _rotationYSpeed * Time.DeltaTime, Engine.Space.World);
    }

    /// <summary>Bikes the screen can show: one model and one price and name per index.</summary>
    private int ShownBikeCount => Math.Min(bikes.Count > 0 ? bikes.Count : prices.Length, Math.Min(prices.Length, bikeNames.Length));

    private GameData Data => data ??= GameData.Get();

    /// <summary>Shows bike <see cref="curBike"/> alone on the turntable, with the paint picker on bikes 4 and 5.</summary>
    public void chooseBike()
    {
        for (var i = 0; i < bikes.Count; i++)
        {
            bikes[i]?.SetActive(i == curBike);
        }
        colorpiker?.SetActive(curBike is 4 or 5);
        if (_turntable is not null)
        {
            _turntable.EulerAngles = _defaultDisplayAngle;
        }
        if (curBike >= 0 && curBike < GameSettings.bikeStatisticsArray.Length)
        {
            shownStatistics = GameSettings.getCurrentBikeStatistics(curBike);
            ShowStatistics(shownStatistics);
        }
    }

    /// <summary>Name and ride button for an unlocked bike; price (or fuel cans) and unlock button for a locked one.</summary>
    public void showInfo()
    {
        if (Data.bikeIsUnlock(curBike))
        {
            unlockBtn?.SetActive(false);
            playBtn?.SetActive(true);
            SetLabel(bikeInfo, bikeNames[curBike]);
            return;
        }
        playBtn?.SetActive(false);
        if (shopType == ShopType.forMoney)
        {
            unlockBtn?.SetActive(true);
            SetLabel(bikeInfo, "Price: " + prices[curBike].ToString(CultureInfo.InvariantCulture) + " points");
        }
        else if (curBike < bikesCostItems.Length)
        {
            SetLabel(bikeInfo, "Collect " + bikesCostItems[curBike].ToString(CultureInfo.InvariantCulture) + " fuel cans to unlock");
        }
        else
        {
            Log.Error($"Bike {curBike} has no fuel can price");
        }
    }

    public void Left()
    {
        if (isAction)
        {
            return;
        }
        curBike = curBike - 1 < 0 ? ShownBikeCount - 1 : curBike - 1;
        chooseBike();
        showInfo();
    }

    public void Right()
    {
        if (isAction)
        {
            return;
        }
        curBike = curBike + 1 >= ShownBikeCount ? 0 : curBike + 1;
        chooseBike();
        showInfo();
    }

    /// <summary>Opens the buy confirmation, or the not-enough-points popup.</summary>
    public void showBuyPopup()
    {
        isAction = true;
        if (Data.cash < prices[curBike])
        {
            nomoneyPopup?.SetActive(true);
        }
        else
        {
            buyPopup?.SetActive(true);
        }
    }

    /// <summary>Buys the shown bike and selects it.</summary>
    public void buyBike()
    {
        var d = Data;
        var price = prices[curBike];
        // The buy popup opens only when the points cover the price; a second confirm must not spend them twice.
        if (d.bikeIsUnlock(curBike) || d.cash < price)
        {
            Log.Warning($"Bike {curBike} cannot be bought now");
            closeBuyPopup();
            return;
        }
        d.cash -= price;
        d.allowBikes.Add(curBike);
        d.currentBike = curBike;
        d.save();
        SetLabel(bikeInfo, bikeNames[curBike]);
        SetLabel(cashView, "Points: " + d.cash.ToString(CultureInfo.InvariantCulture));
        closeBuyPopup();
        unlockBtn?.SetActive(false);
        playBtn?.SetActive(true);
    }

    /// <summary>A tap on the bike rides it, when it is unlocked and no popup is open.</summary>
    public void areaClick()
    {
        if (!isAction && Data.bikeIsUnlock(curBike))
        {
            choise();
        }
    }

    /// <summary>Rides the shown bike: saves it as selected and loads the level.</summary>
    public void choise()
    {
        var d = Data;
        if (!d.bikeIsUnlock(curBike))
        {
            Log.Warning($"Bike {curBike} is locked and cannot be ridden");
            return;
        }
        d.currentBike = curBike;
        d.save();
        if (Exists(GoogleAnalytics.Instance))
        {
            GoogleAnalytics.Instance!.LogEvent("ChooseBike", curBike.ToString(CultureInfo.InvariantCulture), "", 0);
        }
        loadingScreen?.SetActive(true);
        AdvertCalls.CountLaunch();
        AdvertCalls.ShowOrRequestInterstitial(this);
        GoTo.LoadGame();
    }

    public void menuClick()
    {
        if (isAction)
        {
            return;
        }
        isAction = true;
        closePopup?.SetActive(true);
    }

    public void goMainMenu()
    {
        loadingScreen?.SetActive(true);
        AdvertCalls.RefreshBanners();
        GoTo.LoadMainMenu();
    }

    public void closeBuyPopup() => Close(buyPopup);

    public void closeNoMOneyPopup() => Close(nomoneyPopup);

    public void closeChoisePopup() => Close(choisePopup);

    public void closeClosePopup() => Close(closePopup);

    private void Close(GameObject? popup)
    {
        popup?.SetActive(false);
        isAction = false;
    }

    private void ShowStatistics(BikeStatics s)
    {
        ReadOnlySpan<float> values = [s.topSpeed, s.acceleration, s.lean, s.grip];
        for (var i = 0; i < statBars.Length && i < values.Length; i++)
        {
            if (statBars[i] is { } bar)
            {
                bar.FillAmount = values[i];
            }
        }
    }

    private static void SetLabel(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    internal static void ResetForTests()
    {
        instance = null;
        shopTypeStatic = ShopType.forMoney;
    }
}
