using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;

namespace SirenRider.Gameplay.World;

/// <summary>
/// A level prop (a box, a barrel, a cone) that stands frozen until the player's bike hits it hard,
/// then tumbles freely; switching its object on again puts it back, frozen, where it stood.
/// </summary>
public partial class UnfreezeOnCollision : Behaviour
{
    /// <summary>A hit releases the prop when |x| + |y| + |z| of its impulse (newton-seconds) is above this.</summary>
    public const float ReleaseImpulse = 25000f;

    /// <summary>Only hits by colliders with this tag release a prop.</summary>
    public const string ReleasingTag = "Player";

    public Renderer? SelfRenderer;
    public Vector3 SpawnPosition;
    public Quaternion SpawnRotation = Quaternion.Identity;

    /// <summary>The prop has been knocked loose.</summary>
    public bool HasTriggered;

    protected override void Awake()
    {
        FindBody();
        SelfRenderer = GetComponent<Renderer>();
        SpawnPosition = Transform.Position;
        SpawnRotation = Transform.Rotation;
        Hide();
    }

    protected override void OnEnable() => ResetObj();

    public void Hide() => SetShown(false);

    public void Show() => SetShown(true);

    /// <summary>After a release: freeze the prop again at the pose it had at creation.</summary>
    public void ResetObj()
    {
        if (!HasTriggered)
        {
            return;
        }
        HasTriggered = false;
        Freeze();
        Transform.SetPositionAndRotation(SpawnPosition, SpawnRotation);
    }

    /// <summary>A collision with <paramref name="other"/> whose contact impulse summed to <paramref name="impulse"/>.</summary>
    internal void Hit(Vector3 impulse, GameObject other)
    {
        if (HasTriggered)
        {
            return;
        }
        var strength = MathF.Abs(impulse.X) + MathF.Abs(impulse.Y) + MathF.Abs(impulse.Z);
        if (strength > ReleaseImpulse && other.CompareTag(ReleasingTag))
        {
            Release();
            HasTriggered = true;
        }
    }

    private void SetShown(bool shown)
    {
        // A prop listed by its manager before its object was first switched on has not looked up its renderer yet.
        SelfRenderer ??= GetComponent<Renderer>();
        if (SelfRenderer is not null && !SelfRenderer.IsDestroyed)
        {
            SelfRenderer.Enabled = shown;
        }
    }
}
