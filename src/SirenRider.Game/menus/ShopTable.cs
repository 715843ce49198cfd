using System.Collections;
using System.Globalization;
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;

namespace SirenRider.Gameplay.Menus;

/// <summary>
/// A bike selection table: bike buttons on two sliding pages, page arrows and a back-to-menu button.
/// A choice selects the bike and moves on to the level selection panel when the scene has one.
/// </summary>
public sealed class ShopTable : Behaviour
{
    private const float SlideSpeed = 4f;

    public GameObject? loadingScreen;
    public GameObject? buttonLeft;
    public GameObject? buttonRight;

    /// <summary>Holds the bike buttons; a button's child named "lock" is shown while its bike is locked.</summary>
    public RectTransform? itemsContainer;

    public Vector2[] itemsPositions = [new(0f, 0f), new(-1785f, 0f)];
    public int currentState;
    public GameData? data;

    /// <summary>Where a choice leads: the level selection panel of this scene (none: the table stays).</summary>
    public GameObject? levelSelection;

    /// <summary>Real seconds the loading panel stays up before the level selection shows.</summary>
    public float handOverSeconds = 0.35f;

    protected override void Start()
    {
        data = GameData.Get();
        SetButtons();
        ShowLocks();
        var p = itemsContainer?.AnchoredPosition ?? Vector2.Zero;
        Log.Debug(string.Create(CultureInfo.InvariantCulture, $"Bike table container at ({p.X}, {p.Y})"));
    }

    public void SetButtons() => PageArrows.Set(currentState, buttonLeft, buttonRight);

    public void OnButtonClick(int dir)
    {
        var target = currentState + dir;
        if (target is not (0 or 1))
        {
            return;
        }
        var from = currentState;
        currentState = target;
        StartRoutine(PageArrows.Slide(itemsContainer, itemsPositions[from], itemsPositions[target], SlideSpeed, SetButtons));
    }

    /// <summary>Selects bike <paramref name="curVehicle"/> when it is unlocked.</summary>
    public void ChooseVehicle(int curVehicle)
    {
        var d = data ?? GameData.Get();
        if (!d.bikeIsUnlock(curVehicle))
        {
            Log.Warning($"Bike {curVehicle} is locked and cannot be selected");
            return;
        }
        d.currentBike = curVehicle;
        d.save();
        loadingScreen?.SetActive(true);
        GoTo.LoadLvlSelect();
        if (levelSelection is not null)
        {
            StartRoutine(HandOver());
        }
    }

    public void goMainMenu()
    {
        loadingScreen?.SetActive(true);
        AdvertCalls.RefreshBanners();
        GoTo.LoadMainMenu();
    }

    private IEnumerator HandOver()
    {
        yield return new WaitForRealSeconds(handOverSeconds);
        loadingScreen?.SetActive(false);
        levelSelection?.SetActive(true);
        GameObject.SetActive(false);
    }

    /// <summary>Each button's padlock follows whether its bike (the button's position) is unlocked.</summary>
    private void ShowLocks()
    {
        if (itemsContainer is null || data is null)
        {
            return;
        }
        var t = itemsContainer.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).Find("lock")?.GameObject.SetActive(!data.bikeIsUnlock(i));
        }
    }
}
