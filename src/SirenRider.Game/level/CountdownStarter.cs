using SirenRider.Engine;

namespace SirenRider.Gameplay.Level;

/// <summary>
/// Starts the level's start countdown once, in the first frame after the level controller's start-up,
/// whatever order the scene's objects started in; then it switches itself off.
/// </summary>
public sealed class CountdownStarter : Behaviour
{
    public Game? game;

    protected override void Update()
    {
        var controller = Exists(game) ? game : Game.instance;
        if (controller is null || !controller.IsStartedUp)
        {
            return;
        }
        controller.BeginCountdownOnce();
        Enabled = false;
    }
}
