using SirenRider.Engine;
using SirenRider.Engine.Physics;

namespace SirenRider.Gameplay.World;

/// <summary>The trigger line at the start or the end of the level's <see cref="MineField"/>.</summary>
public class MinefieldStartEnd : Behaviour, ITriggerHandler
{
    /// <summary>True for the start line, false for the end line.</summary>
    public bool isStart;

    /// <summary>Something crossed the line: tell the registered field, if there is one.</summary>
    internal void Entered()
    {
        var field = MineField.self;
        if (Exists(field))
        {
            field!.collided(isStart);
        }
    }

    public void OnTriggerEnter(Collider other) => Entered();
}
