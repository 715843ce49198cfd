using SirenRider.Engine;
using SirenRider.Engine.Physics;

namespace SirenRider.Gameplay.World;

/// <summary>A trigger volume of the <see cref="SmashyPlane"/>: what enters it smashes the parts it names.</summary>
public class SmashyplaneTrigger : Behaviour, ITriggerHandler
{
    public bool isLeft;
    public bool isRight;
    public bool isBody;

    public SmashyPlane? myParent;

    private bool warnedNoParent;

    /// <summary>Something entered the volume. The wings are handed over again on every entry; that changes nothing.</summary>
    internal void Entered()
    {
        if (!Exists(myParent))
        {
            if (!warnedNoParent)
            {
                warnedNoParent = true;
                Log.Warning($"Aeroplane trigger \"{Name}\" has no aeroplane to smash");
            }
            return;
        }
        var plane = myParent!;
        if (isLeft)
        {
            plane.leftWingSmashed = true;
            plane.flumph(plane.leftWing);
        }
        if (isRight)
        {
            plane.rightWingSmashed = true;
            plane.flumph(plane.rightWing);
        }
        if (isBody)
        {
            plane.smashMiddle();
        }
    }

    public void OnTriggerEnter(Collider other) => Entered();
}
