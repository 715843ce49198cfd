using System.Collections;
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.Services;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Ads;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Menus;
using SirenRider.Gameplay.Progress;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Level;

/// <summary>
/// The controller of one level: fills the city with traffic, runs the start countdown and the level
/// timer, starts the thief car, decides win and loss, freezes and resumes the game through the time
/// scale, handles the back key and the quit-confirmation menu, offers an interstitial every 90 seconds
/// of play and leaves the level for the next level, the shop or the main menu.
/// </summary>
public sealed partial class Game : Behaviour, IRunningLevel, IChaseLevel, IGameReport
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static Game() => EngineLoop.OnReset(ResetForTests);

    /// <summary>Seconds of play between interstitial attempts.</summary>
    public const float timeForAdverts = 90f;

    /// <summary>Cars the start-up fills the lane network with.</summary>
    public const int TrafficTarget = 300;

    public const string CarsChiefName = "Cars Chief";
    public const string PathsThiefName = "Paths Thief";
    public const string AiCarTag = "AI Car";

    /// <summary>Where the quit-confirmation menu waits while hidden: it is never switched off.</summary>
    public static readonly Vector3 HiddenMenuPosition = new(9999f, 9999f, 9999f);

    private static Game? _instance;

    // Scene references (level data).
    public Label? timeText;
    public Label? ots4et;
    public Label? preIntersentialMessage;
    public Image? chiefHealthBar;
    public GameObject? blockScreen;
    public GameObject? touchZoneLbl;
    public GameObject? levelWonPopup;
    public GameObject? levelFiledPopup;
    public GameObject? optionsPopup;

    /// <summary>The settings panel the pause menu opens; the pause key leaves it alone while it is up.</summary>
    public GameObject? settingsPanel;
    public GameObject? preCloseMenu;
    public GameObject? loadingScreen;
    public Button? reloadBtn;
    public GameObject? sirenBtn;

    /// <summary>Optional hit feedback on the health bar (flash and damage number); never changes a rule.</summary>
    public HealthBarHit? healthBarHit;

    /// <summary>This try's hits, top speed and falls, and the won and lost popups' lines of them; never changes a rule.</summary>
    public ChaseResults results = new();

    /// <summary>
    /// Spawn attempts the start-up may spend filling the traffic; an attempt can add no car, so a map
    /// without room for 300 cars must not hold the level start for ever.
    /// </summary>
    public int maxTrafficSpawnAttempts = 30000;

    // Run-time state.
    public GameData? data;
    public float currentTime;
    public bool isTime;
    public float remainingTime;
    public float[] lvlTimes = Enumerable.Repeat(180f, GameSettings.LevelCount).ToArray();
    public float[] delayLvl = [1f, 1f, 0.1f, 0.1f, 1f, 1f, 1f, 0.1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 0.1f, 1f];
    public bool isSHowed;
    public Vector3 preClosescreenPos;
    public bool isTouchedZone;
    public List<GameObject> cars = [];
    public CarAIChief? chiefCar;

    private bool startUpDone;
    private bool countdownStarted;
    private int shownTimerSeconds = -1;
    private float lastHealthFraction = 1f;
    private Routine? preAdvertRoutine;

    /// <summary>The running level's controller; none outside the level scene (a destroyed one counts as none).</summary>
    public static Game? instance
    {
        get => Exists(_instance) ? _instance : null;
        private set => _instance = value;
    }

    /// <summary>True once the start-up has run (the countdown may begin).</summary>
    public bool IsStartedUp => startUpDone;

    /// <summary>The level number of the saved record (1..20).</summary>
    public int LevelNumber => data?.currentLvl ?? 1;

    internal static void ResetForTests()
    {
        _instance = null;
        ChaseLevel.Reset();
    }

    protected override void Start()
    {
        var traffic = LiveTraffic;
        if (traffic is not null)
        {
            traffic.OnActiveMapChange();
            FillTraffic(traffic);
            _ = Road();
        }

        isSHowed = false;
        if (preCloseMenu is not null)
        {
            preClosescreenPos = preCloseMenu.Transform.Position;
            preCloseMenu.Transform.Position = HiddenMenuPosition;
            preCloseMenu.SetActive(true);
        }
        GoogleAnalytics.Instance?.LogScreen("Game");
        Application.RunInBackground = true;
        data = GameData.Get();
        if (data.currentBike is 4 or 5)
        {
            sirenBtn?.SetActive(false);
        }
        RenderSettings.Fog = false;
        instance = this;
        LevelLinks.Level = this;
        ChaseLevel.Current = this;
        BackMenu.LevelBackAction = BackAction;
        LaunchOptions.Report = this;

        cars = [.. GameObject.FindGameObjectsWithTag(AiCarTag)];
        foreach (var car in cars)
        {
            car.GetComponent<CarAI>()?.ResetCar();
        }
        startUpDone = true;
    }

    protected override void OnDestroy()
    {
        if (LevelLinks.Level == this)
        {
            LevelLinks.Level = null;
        }
        if (ChaseLevel.Current == this)
        {
            ChaseLevel.Current = null;
        }
        BackMenu.LevelBackAction = null;
        if (LaunchOptions.Report == this)
        {
            LaunchOptions.Report = null;
        }
    }

    private static TrafficLaneManager? LiveTraffic =>
        Exists(TrafficLaneManager.Instance) ? TrafficLaneManager.Instance : null;

    private void FillTraffic(TrafficLaneManager traffic)
    {
        var attempts = 0;
        while (traffic.TotalAIVehicles < TrafficTarget && attempts < maxTrafficSpawnAttempts)
        {
            traffic.SpawnRandomTrafficVehicle(-1, -1);
            attempts++;
        }
        if (traffic.TotalAIVehicles < TrafficTarget)
        {
            Log.Warning($"Traffic filled {traffic.TotalAIVehicles} of {TrafficTarget} cars in {attempts} attempts; the level starts with what fits");
        }
    }

    protected override void Update()
    {
        if (Engine.Input.Input.BackKeyDown)
        {
            BackAction();
        }
        if (Engine.Input.Input.GetAnyKeyDown(Engine.Input.InputBindings.Pause))
        {
            PauseKey();
        }

        currentTime += Time.DeltaTime;
        if (currentTime >= timeForAdverts)
        {
            ShowInterstitial();
            currentTime = 0f;
        }

        if (!isTime)
        {
            return;
        }
        results.Watch(Vehicles?.GetActiveVehicle());
        remainingTime -= Time.DeltaTime;
        if (remainingTime <= 0f)
        {
            isTime = false;
            LoseGame();
        }
        ShowTimer();
    }

    /// <summary>Minutes and seconds of the level timer; the label is rebuilt only when the second changes.</summary>
    private void ShowTimer()
    {
        var span = TimeSpan.FromMilliseconds(Math.Round(Math.Max(0f, remainingTime) * 1000.0));
        var total = (span.Minutes % 60 * 60) + (span.Seconds % 60);
        if (total == shownTimerSeconds || timeText is null)
        {
            return;
        }
        shownTimerSeconds = total;
        // One text per whole second, made once: the label changes every second of every level.
        timerTexts[total] ??= FormatTimer(total);
        timeText.Text = timerTexts[total]!;
    }

    // The first ten minutes are made with the table, so a level's timer makes no text as it runs; later ones on first use.
    private static readonly string?[] timerTexts = Prefilled(60 * 60, 10 * 60, static s => FormatTimer(s));

    internal static string?[] Prefilled(int length, int made, Func<int, string> text)
    {
        var table = new string?[length];
        for (var i = 0; i < Math.Min(made, length); i++)
        {
            table[i] = text(i);
        }
        return table;
    }

    /// <summary>"mm:ss" of a number of seconds, as the level timer shows it.</summary>
    public static string FormatTimer(float seconds)
    {
        var span = TimeSpan.FromMilliseconds(Math.Round(Math.Max(0f, seconds) * 1000.0));
        return string.Format("{0:D2}:{1:D2}", span.Minutes % 60, span.Seconds % 60);
    }

    // ---- the state of play a run reports at its end ------------------------------------------------

    int? IGameReport.Level => startUpDone ? LevelNumber : null;

    float? IGameReport.ThiefHealth => chiefCar?.currentHealth;

    float? IGameReport.TimeLeft => startUpDone ? remainingTime : null;

    string? IGameReport.LevelState =>
        levelWonPopup is { ActiveSelf: true } ? "won"
        : levelFiledPopup is { ActiveSelf: true } ? "lost"
        : IsPaused() ? "paused"
        : isTime ? "playing"
        : "countdown";

    // ---- calls from the bike, the thief car and the triggers --------------------------------------

    public bool IsPaused() => Time.TimeScale == 0f;

    /// <summary>Shows the thief car's remaining health fraction; 0 or less wins the level.</summary>
    public void SetHealthBar(float val)
    {
        if (chiefHealthBar is not null)
        {
            chiefHealthBar.FillAmount = val;
        }
        if (val < lastHealthFraction)
        {
            results.CountHit();
            healthBarHit?.Show(lastHealthFraction - Math.Max(0f, val));
        }
        lastHealthFraction = val;
        if (val <= 0f)
        {
            WonGame();
        }
    }

    public void OutOfZoneMsg(float time, bool show)
    {
        if (ots4et is null)
        {
            return;
        }
        ots4et.Text = show ? "Return to playable area " + time : "";
    }

    public void RestartGame()
    {
        Log.Debug("zz");
        Time.TimeScale = 1f;
    }

    // ---- countdown and thief start -----------------------------------------------------------------

    /// <summary>Starts the start countdown the first time it is asked after the start-up; later asks do nothing.</summary>
    public bool BeginCountdownOnce()
    {
        if (countdownStarted || !startUpDone)
        {
            return false;
        }
        countdownStarted = true;
        StartRoutine(startOtschet());
        return true;
    }

    public IEnumerator startOtschet()
    {
        yield return WaitForEndOfFrame.Instance;
        var level = LevelNumber;
        if (!IsLevelNumber(level))
        {
            Log.Error($"Level {level} has no time limit; the countdown does not run");
            yield break;
        }
        remainingTime = lvlTimes[level - 1];
        if (timeText is not null)
        {
            timeText.Text = "";
        }
        shownTimerSeconds = -1;
        isTime = false;
        blockScreen?.SetActive(true);
        ots4et?.GameObject.SetActive(true);
        var elapsed = 0f;
        var thiefStarted = false;
        var lastShown = float.NaN;
        while (elapsed <= 4f)
        {
            elapsed += Time.DeltaTime;
            var shown = MathF.Ceiling(4f - elapsed) - 1f;
            if (!thiefStarted && shown >= delayLvl[level - 1])
            {
                thiefStarted = true;
                InitializeChiefCar();
            }
            if (shown > 0f)
            {
                if (shown != lastShown && ots4et is not null)
                {
                    ots4et.Text = shown.ToString("0");
                }
            }
            else
            {
                if (shown != lastShown && ots4et is not null)
                {
                    ots4et.Text = "GO!";
                }
                results.BeginTry(level);
                isTime = true;
                if (blockScreen is not null && blockScreen.ActiveSelf)
                {
                    blockScreen.SetActive(false);
                }
            }
            lastShown = shown;
            yield return WaitForEndOfFrame.Instance;
        }
        ots4et?.GameObject.SetActive(false);
    }

    /// <summary>Switches on the level's thief car, gives it its escape path and starts the chase.</summary>
    public void InitializeChiefCar()
    {
        var level = LevelNumber;
        var carsRoot = GameObject.Find(CarsChiefName);
        if (carsRoot is null || carsRoot.Transform.ChildCount == 0)
        {
            Log.Error($"The level has no \"{CarsChiefName}\" with thief cars");
            return;
        }
        var count = carsRoot.Transform.ChildCount;
        var index = ((level % count) + count) % count;
        for (var i = 0; i < count; i++)
        {
            carsRoot.Transform.GetChild(i).GameObject.SetActive(i == index);
        }
        var car = carsRoot.Transform.GetChild(index);
        chiefCar = car.GameObject.GetComponent<CarAIChief>();
        if (chiefCar is null)
        {
            Log.Error($"Thief car \"{car.Name}\" has no driver");
            return;
        }
        CarAI.chief = car;

        var paths = GameObject.Find(PathsThiefName);
        if (paths is null || level < 1 || level > paths.Transform.ChildCount)
        {
            Log.Error($"The level has no escape path {level - 1} under \"{PathsThiefName}\"");
            return;
        }
        chiefCar.spline = paths.Transform.GetChild(level - 1).GameObject;
        chiefCar.StartRoad();
    }

    private static bool IsLevelNumber(int level) => level is >= 1 and <= GameSettings.LevelCount;

    // ---- win and loss ------------------------------------------------------------------------------

    public void WonGame()
    {
        if (IsLevelNumber(LevelNumber))
        {
            results.ShowWon(LevelNumber, Math.Max(0f, lvlTimes[LevelNumber - 1] - remainingTime), inTime: isTime && remainingTime > 0f);
        }
        if (data is not null && data.allowLvls == data.currentLvl)
        {
            data.allowLvls++;
            data.save();
        }
        isTime = false;
        Time.TimeScale = 0f;
        levelWonPopup?.SetActive(true);
    }

    public void LoseGame()
    {
        results.ShowLost(LevelNumber, lastHealthFraction);
        Time.TimeScale = 0f;
        levelFiledPopup?.SetActive(true);
    }

    // ---- adverts -----------------------------------------------------------------------------------

    public void ShowInterstitial()
    {
        currentTime = 0f;
        var ads = AdMob_Manager.Instance;
        if (!Exists(ads))
        {
            return;
        }
        if (ads!.IntIsReady)
        {
            if (preAdvertRoutine is null || preAdvertRoutine.IsFinished)
            {
                preAdvertRoutine = StartRoutine(showIntersential());
            }
        }
        else
        {
            ads.LoadInterstitial(false, false);
        }
    }

    private GameObject? PreAdvertPanel => preIntersentialMessage?.Transform.Parent?.GameObject;

    /// <summary>True while the "Loading ad in" panel counts down.</summary>
    public bool IsPreAdvertShowing => PreAdvertPanel is { ActiveInHierarchy: true } || preAdvertRoutine is { IsFinished: false };

    public IEnumerator showIntersential()
    {
        yield return WaitForEndOfFrame.Instance;
        if (reloadBtn is not null)
        {
            reloadBtn.Interactable = false;
        }
        PreAdvertPanel?.SetActive(true);
        var left = 3f;
        var shown = int.MinValue;
        do
        {
            left -= Time.DeltaTime;
            var whole = (int)MathF.Ceiling(left);
            if (whole != shown && preIntersentialMessage is not null)
            {
                shown = whole;
                preIntersentialMessage.Text = "Loading ad in " + whole;
            }
            yield return WaitForEndOfFrame.Instance;
        }
        while (left > 0f);
        PreAdvertPanel?.SetActive(false);
        if (Exists(AdMob_Manager.Instance))
        {
            AdMob_Manager.Instance!.ShowInterstitial(true);
        }
        if (reloadBtn is not null)
        {
            reloadBtn.Interactable = true;
        }
    }

    private static void RefreshBanners() => Zoro_Manager.RefreshBanners(0, 1, true, null);

    // ---- quit confirmation, pause and application focus ---------------------------------------------

    public void BackAction()
    {
        var ads = Exists(AdMob_Manager.Instance) ? AdMob_Manager.Instance : null;
        if (isSHowed)
        {
            ads?.ShowBanner();
            if (optionsPopup is null || !optionsPopup.ActiveSelf)
            {
                Time.TimeScale = 1f;
            }
            RefreshBanners();
            if (preCloseMenu is not null)
            {
                preCloseMenu.Transform.Position = HiddenMenuPosition;
            }
        }
        else
        {
            ads?.HideBanner(false);
            if (preCloseMenu is not null)
            {
                preCloseMenu.Transform.Position = preClosescreenPos;
            }
            Time.TimeScale = 0f;
        }
        isSHowed = !isSHowed;
    }

    public void PauseGame()
    {
        if (PreAdvertPanel is { ActiveInHierarchy: true })
        {
            return;
        }
        Time.TimeScale = 0f;
        optionsPopup?.SetActive(true);
    }

    public void HideOptions() => optionsPopup?.SetActive(false);

    public void ResumeGame()
    {
        Time.TimeScale = 1f;
        optionsPopup?.SetActive(false);
        RefreshBanners();
    }

    /// <summary>
    /// The pause key (P, the gamepad's Start): opens the pause menu during play and closes it again,
    /// as its buttons would. Nothing happens while another panel covers the ride (a won or lost level,
    /// the quit confirmation, the reset or touch-zone notice, the countdown, a loading screen), nor
    /// while the pause menu itself lies under the quit confirmation.
    /// </summary>
    public void PauseKey()
    {
        if (optionsPopup is { ActiveSelf: true })
        {
            if (!isSHowed && !AnyPanelOver())
            {
                ResumeGame();
            }
            return;
        }
        if (!startUpDone || isSHowed || AnyPanelOver() || blockScreen is { ActiveSelf: true })
        {
            return;
        }
        PauseGame();
    }

    private bool AnyPanelOver() =>
        levelWonPopup is { ActiveSelf: true } || levelFiledPopup is { ActiveSelf: true } ||
        touchZoneLbl is { ActiveSelf: true } || loadingScreen is { ActiveSelf: true } || settingsPanel is { ActiveSelf: true } ||
        Vehicles?.resetPopup is { ActiveSelf: true } || Vehicles?.restartScreen is { ActiveSelf: true };

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Time.TimeScale = 0f;
            return;
        }
        var optionsOpen = optionsPopup is not null && optionsPopup.ActiveSelf;
        if (!isSHowed && !optionsOpen)
        {
            Time.TimeScale = 1f;
            return;
        }
        Time.TimeScale = 0f;
        StartRoutine(holdPauseAfterResume());
    }

    /// <summary>Keeps the game frozen while the application comes back with a menu open.</summary>
    public IEnumerator holdPauseAfterResume()
    {
        yield return WaitForEndOfFrame.Instance;
        while (Time.TimeScale != 0f)
        {
            Time.TimeScale = 0f;
            yield return WaitForEndOfFrame.Instance;
        }
        yield return WaitForEndOfFrame.Instance;
    }

    // ---- level buttons -----------------------------------------------------------------------------

    public void RestartClick()
    {
        levelFiledPopup?.SetActive(false);
        levelWonPopup?.SetActive(false);
        optionsPopup?.SetActive(false);
        RefreshBanners();
        Vehicles?.OnReset();
    }

    public void NextLevel()
    {
        var d = data ??= GameData.Get();
        d.currentLvl = d.currentLvl + 1 > GameSettings.LevelCount ? 1 : d.currentLvl + 1;
        d.save();
        loadingScreen?.SetActive(true);
        Time.TimeScale = 1f;
        GoTo.LoadGame();
    }

    /// <summary>
    /// Plays the same level again from the beginning: the level scene is loaded anew, so a new
    /// controller runs a new countdown with the full time and the thief starts from its start point.
    /// Nothing is saved.
    /// </summary>
    public void TryAgain()
    {
        loadingScreen?.SetActive(true);
        Time.TimeScale = 1f;
        GoTo.LoadGame();
    }

    public void GoShop()
    {
        LeaveLevel();
        GoTo.LoadShop();
    }

    public void GoMainMenu()
    {
        LeaveLevel();
        GoTo.LoadMainMenu();
    }

    private void LeaveLevel()
    {
        LiveTraffic?.DespawnAllTraffic();
        Vehicles?.ResetRiderImmediately();
        Time.TimeScale = 1f;
        RefreshBanners();
        loadingScreen?.SetActive(true);
    }

    private static VehicleManager? Vehicles => Exists(VehicleManager.instance) ? VehicleManager.instance : null;

    // ---- touch zone --------------------------------------------------------------------------------

    public void OnTouchZone()
    {
        if (isTouchedZone)
        {
            return;
        }
        touchZoneLbl?.SetActive(true);
        blockScreen?.SetActive(true);
        Vehicles?.Ytanyl(true);
    }

    public void RestartReset()
    {
        Vehicles?.Ytanyl(false);
        touchZoneLbl?.SetActive(false);
        blockScreen?.SetActive(false);
        RestartClick();
    }

    public void MainMenuReset()
    {
        Vehicles?.Ytanyl(false);
        Vehicles?.ResetRiderImmediately();
        touchZoneLbl?.SetActive(false);
        GoMainMenu();
    }

    /// <summary>The automatic recovery: notice for 2.5 s, then the bike goes back to its start point.</summary>
    public IEnumerator touchZone()
    {
        isTouchedZone = true;
        touchZoneLbl?.SetActive(true);
        blockScreen?.SetActive(true);
        Vehicles?.Ytanyl(true);
        yield return new WaitForSeconds(2.5f);
        blockScreen?.SetActive(false);
        touchZoneLbl?.SetActive(false);
        Vehicles?.OnResetTouchZone();
        isTouchedZone = false;
        var ads = Exists(AdMob_Manager.Instance) ? AdMob_Manager.Instance : null;
        if (ads is not null && !ads.IntIsReady)
        {
            ads.LoadInterstitial(false, false);
        }
    }
}
