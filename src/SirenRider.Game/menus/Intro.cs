using SirenRider.Engine;
using SirenRider.Engine.Services;

namespace SirenRider.Gameplay.Menus;

/// <summary>The first scene's starter: keeps the screen awake and goes straight to the main menu.</summary>
public sealed class Intro : Behaviour
{
    protected override void Start()
    {
        Application.NeverSleepScreen = true;
        GoTo.LoadMainMenu();
    }
}
