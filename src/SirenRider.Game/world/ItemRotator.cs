using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;

namespace SirenRider.Gameplay.World;

/// <summary>
/// A group of floating pickups: every child spins about the vertical and bobs between its
/// recorded height and <see cref="offset"/>.y above it, all in step. Also the turntable the
/// vehicle manager can point at a bike.
/// </summary>
public class ItemRotator : Behaviour
{
    /// <summary>Spin degrees per second about the world's downward axis.</summary>
    private const float SpinDegreesPerSecond = 40f;

    private static readonly Vector3 Down = new(0f, -1f, 0f);

    /// <summary>Animate the children or leave them where they are.</summary>
    public bool rotate;

    public Transform? target;

    /// <summary>Added to each recorded position; y is the bobbing height.</summary>
    public Vector3 offset = new(0f, 1f, 0f);

    /// <summary>Bobbing speed in units of height per second.</summary>
    public float speed = 0.7f;

    /// <summary>Each child's world position at start, in child order.</summary>
    public List<Vector3> itemsPositions = [];

    protected override void Start()
    {
        itemsPositions.Clear();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            itemsPositions.Add(Transform.GetChild(i).Position);
        }
    }

    protected override void Update()
    {
        if (!rotate)
        {
            return;
        }
        var degrees = SpinDegreesPerSecond * Time.DeltaTime;
        var bob = GameMath.PingPong(speed * Time.TimeSinceStartup, offset.Y);
        // Children added after start have no recorded place and are left alone.
        var count = Math.Min(Transform.ChildCount, itemsPositions.Count);
        for (var i = 0; i < count; i++)
        {
            var child = Transform.GetChild(i);
            child.RotateAround(child.Position, Down, degrees);
            child.Position = itemsPositions[i] + new Vector3(offset.X, bob, offset.Z);
        }
    }
}
