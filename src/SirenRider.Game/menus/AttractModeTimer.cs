using SirenRider.Engine;
using SirenRider.Engine.Input;
using SirenRider.Gameplay.Ads;

namespace SirenRider.Gameplay.Menus;

/// <summary>
/// Watches the main menu for a player who has walked away: after <see cref="idleSeconds"/> of game time
/// with no input, no panel or popup open, no advert on screen and the window in use, it loads the
/// attract scene once. Any input, any open panel and a paused application start the count again.
/// </summary>
public sealed class AttractModeTimer : Behaviour
{
    public const float IdleSeconds = 30f;

    /// <summary>Build index of the attract scene (level data); a scene not in the build turns the watch off.</summary>
    public int attractScene = -1;

    public float idleSeconds = IdleSeconds;

    /// <summary>The menu whose quit confirmation holds the count while it shows.</summary>
    public MainMenu? menu;

    /// <summary>Panels that hold the count while any of them is open (level selection, bike table, loading).</summary>
    public GameObject?[] panels = [];

    /// <summary>Seconds without input so far.</summary>
    public float idleTime;

    private bool launched;

    /// <summary>True once the attract scene has been asked for.</summary>
    public bool Launched => launched;

    protected override void Start()
    {
        if (SceneManager.NameOf(attractScene) is null)
        {
            Log.Warning($"The attract scene {attractScene} is not in the build; the main menu stays up when idle");
            Enabled = false;
        }
    }

    protected override void Update()
    {
        if (launched)
        {
            return;
        }
        if (Input.AnyInput || IsHeld())
        {
            idleTime = 0f;
            return;
        }
        // Scaled time: a frozen game is not an idle one. Written so a NaN setting never fires.
        idleTime += Time.DeltaTime;
        if (!(idleTime >= idleSeconds))
        {
            return;
        }
        launched = true;
        Log.Info($"Nobody at the main menu for {idleSeconds:0} s: starting the attract mode");
        SceneManager.LoadSceneAsync(attractScene);
    }

    /// <summary>Whether something on screen is waiting for the player, or a scene is already on its way.</summary>
    private bool IsHeld()
    {
        // A demo must not start roaring away in a window the player has put aside.
        if (Engine.Services.Application.IsPaused || (menu is not null && menu.isSHowed))
        {
            return true;
        }
        for (var i = 0; i < panels.Length; i++)
        {
            if (panels[i] is { ActiveInHierarchy: true })
            {
                return true;
            }
        }
        if (GoTo.CurrentLoad is { IsDone: false })
        {
            return true;
        }
        var ads = AdMob_Manager.Instance;
        return Exists(ads) && (ads!.IntIsVisible || ads.InterstitialWaitScreen is { ActiveInHierarchy: true });
    }
}
