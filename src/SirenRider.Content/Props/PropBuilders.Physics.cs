using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Physics;

namespace SirenRider.Content.Props;

/// <summary>The props' colliders and bodies.</summary>
public static partial class PropBuilders
{
    /// <summary>A volume that reports what enters it and never pushes.</summary>
    private static void TriggerVolume(GameObject go, Vector3 size, Vector3 centre = default)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = centre;
        box.IsTrigger = true;
    }

    /// <summary>A solid static volume.</summary>
    private static void SolidVolume(GameObject go, Vector3 size) => go.AddComponent<BoxCollider>().Size = size;

    /// <summary>
    /// An aeroplane part: solid while intact through a static child, with its own collider switched
    /// off until the part breaks loose and becomes a body.
    /// </summary>
    private static void BreakablePart(GameObject part, Vector3 size)
    {
        var own = part.AddComponent<BoxCollider>();
        own.Size = size;
        own.Enabled = false;
        var blocker = new GameObject(part.Name + " Blocker");
        blocker.Transform.SetParent(part.Transform, false);
        SolidVolume(blocker, size);
    }
}
