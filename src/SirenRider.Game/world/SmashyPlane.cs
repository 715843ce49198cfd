using SirenRider.Engine;
using SirenRider.Engine.Input;
using SirenRider.Engine.Physics;
using SirenRider.Gameplay.Menus;

namespace SirenRider.Gameplay.World;

/// <summary>A parked aeroplane whose wings and body break loose when the bike rides into them.</summary>
public partial class SmashyPlane : Behaviour
{
    /// <summary>Mass in kilograms of a part that breaks loose.</summary>
    public const float BrokenPartMass = 10000f;

    public bool leftWingSmashed;
    public bool rightWingSmashed;
    public bool bodySmashed;

    public GameObject? leftWing;
    public GameObject? rightWing;
    public GameObject? body;

    /// <summary>
    /// Breaks one part loose: it becomes a heavy free body (once), its own collider is switched on and
    /// its direct children (the intact-only pieces) are switched off. A second call changes nothing.
    /// </summary>
    public void flumph(GameObject? go)
    {
        if (!Exists(go))
        {
            return;
        }
        MakeLoose(go!);
        var t = go!.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.SetActive(false);
        }
    }

    public void smashLeftWing()
    {
        leftWingSmashed = true;
        flumph(leftWing);
    }

    public void smashRightWing()
    {
        rightWingSmashed = true;
        flumph(rightWing);
    }

    /// <summary>Breaks every part not yet smashed: the whole aeroplane comes apart.</summary>
    public void smashMiddle()
    {
        if (!leftWingSmashed)
        {
            leftWingSmashed = true;
            flumph(leftWing);
        }
        if (!rightWingSmashed)
        {
            rightWingSmashed = true;
            flumph(rightWing);
        }
        if (!bodySmashed)
        {
            bodySmashed = true;
            flumph(body);
        }
    }

    /// <summary>The heavy free body a broken part becomes (once), with the clean-up marker and its own collider on.</summary>
    private static void MakeLoose(GameObject part)
    {
        if (part.GetComponent<Rigidbody>() is null)
        {
            part.AddComponent<Rigidbody>().Mass = BrokenPartMass;
            part.AddComponent<CDestroy>();
        }
        var collider = part.GetComponent<Collider>();
        if (collider is not null)
        {
            collider.Enabled = true;
        }
    }

    protected override void Update()
    {
        if (Input.GetKey(KeyCode.K))
        {
            smashMiddle();
        }
    }
}
