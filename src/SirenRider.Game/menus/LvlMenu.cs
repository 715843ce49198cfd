using System.Collections;
using System.Globalization;
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;

namespace SirenRider.Gameplay.Menus;

/// <summary>
/// The level selection: 20 level buttons on two pages of a sliding container, page arrows, a
/// padlock on every level above the highest unlocked one, and a way to the bike shop.
/// </summary>
public sealed class LvlMenu : Behaviour
{
    /// <summary>Slide speed in pages per second of scaled time (a slide takes a quarter second).</summary>
    private const float SlideSpeed = 4f;

    public GameObject? loadingScreen;
    public GameObject? buttonLeft;
    public GameObject? buttonRight;

    /// <summary>Holds the level buttons as its children 0..19; each has a "lock" and a "Text" child.</summary>
    public RectTransform? itemsContainer;

    public Vector2[] itemsPositions = [new(0f, 0f), new(-1785f, 0f)];
    public int currentState;
    public GameData? data;

    /// <summary>
    /// Level number of the container's child <paramref name="child"/>: two rows of ten, so the
    /// first half of each row is page 0 and the second half page 1.
    /// </summary>
    public static int LevelOfChild(int child) => child switch
    {
        < 5 => child + 1,
        < 10 => child + 6,
        < 15 => child - 4,
        _ => child + 1,
    };

    protected override void Start()
    {
        data = GameData.Get();
        SetButtons();
    }

    /// <summary>Arrows for the current page; padlocks off, names and labels on every unlocked level button.</summary>
    public void SetButtons()
    {
        PageArrows.Set(currentState, buttonLeft, buttonRight);
        if (itemsContainer is null)
        {
            return;
        }
        var record = data ?? GameData.Get();
        var t = itemsContainer.Transform;
        var count = Math.Min(GameSettings.LevelCount, t.ChildCount);
        for (var i = 0; i < count; i++)
        {
            var child = t.GetChild(i);
            var n = LevelOfChild(i);
            var text = n.ToString(CultureInfo.InvariantCulture);
            if (record.allowLvls >= n)
            {
                child.Find("lock")?.GameObject.SetActive(false);
            }
            child.GameObject.Name = text;
            var label = child.Find("Text")?.GameObject.GetComponent<Label>();
            if (label is not null)
            {
                label.Text = text;
            }
        }
    }

    /// <summary>Changes page by <paramref name="dir"/> (-1 left, +1 right) when the page exists.</summary>
    public void OnButtonClick(int dir)
    {
        var target = currentState + dir;
        if (target is not (0 or 1))
        {
            return;
        }
        var from = currentState;
        currentState = target;
        StartRoutine(moveContainer(from, target));
    }

    public IEnumerator moveContainer(int startIndx, int endIndx) =>
        PageArrows.Slide(itemsContainer, itemsPositions[startIndx], itemsPositions[endIndx], SlideSpeed, SetButtons);

    /// <summary>Plays the level named by the button object <paramref name="obj"/>.</summary>
    public void ChooseLvl(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!int.TryParse(obj.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level is < 1 or > GameSettings.LevelCount)
        {
            Log.Error($"Level button \"{obj.Name}\" does not name a level");
            return;
        }
        var record = data ?? GameData.Get();
        record.currentLvl = level;
        record.save();
        loadingScreen?.SetActive(true);
        // Only the first start of the run from this screen may bring an interstitial.
        if (AdvertCalls.CountLaunch() <= 1)
        {
            AdvertCalls.ShowOrRequestInterstitial(this);
        }
        GoTo.LoadGame();
    }

    /// <summary>The bike choice: off to the shop.</summary>
    public void goCarSelect()
    {
        loadingScreen?.SetActive(true);
        AdvertCalls.RefreshBanners();
        GoTo.LoadShop();
    }
}

/// <summary>The two-page scheme the level selection and the bike selection table share.</summary>
internal static class PageArrows
{
    /// <summary>Page 1 shows only the left arrow, page 0 only the right one.</summary>
    public static void Set(int page, GameObject? left, GameObject? right)
    {
        left?.SetActive(page == 1);
        right?.SetActive(page == 0);
    }

    /// <summary>Moves the container from one page position to the other over 1/speed seconds of scaled time.</summary>
    public static IEnumerator Slide(RectTransform? container, Vector2 from, Vector2 to, float speed, Action done)
    {
        yield return WaitForEndOfFrame.Instance;
        var progress = 0f;
        while (progress < 1f)
        {
            progress = MathF.Min(progress + (Time.DeltaTime * speed), 1f);
            if (container is not null)
            {
                container.AnchoredPosition = Vector2.Lerp(from, to, progress);
            }
            yield return WaitForEndOfFrame.Instance;
        }
        done();
    }
}
