using System.Numerics;

namespace SirenRider.Gameplay.Level;

/// <summary>
/// The last seconds of the chase in a fixed ring: at every fixed step the world pose of each of
/// <see cref="FixedTracks"/> tracked objects (the vehicles, the rider's limbs, the thief), the poses
/// and ids of up to <see cref="CarSlots"/> lane cars near the bike, and the thief's health. Everything
/// is allocated up front; recording over a full ring overwrites the oldest step.
/// </summary>
public sealed class ReplayBuffer
{
    /// <summary>One step's pose of one object.</summary>
    public struct Pose
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public bool Shown;
    }

    private readonly Pose[] poses;
    private readonly int[] carIds;
    private readonly float[] health;
    private int next;

    public ReplayBuffer(int steps, int fixedTracks, int carSlots)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(steps, 2);
        ArgumentOutOfRangeException.ThrowIfNegative(fixedTracks);
        ArgumentOutOfRangeException.ThrowIfNegative(carSlots);
        Capacity = steps;
        FixedTracks = fixedTracks;
        CarSlots = carSlots;
        poses = new Pose[steps * (fixedTracks + carSlots)];
        carIds = new int[steps * carSlots];
        health = new float[steps];
    }

    public int Capacity { get; }
    public int FixedTracks { get; }
    public int CarSlots { get; }

    /// <summary>Steps held, at most <see cref="Capacity"/>; step 0 is the oldest.</summary>
    public int Count { get; private set; }

    private int Stride => FixedTracks + CarSlots;

    /// <summary>Bytes of pose, id and health data the ring holds when full.</summary>
    public long Bytes =>
        ((long)poses.Length * System.Runtime.CompilerServices.Unsafe.SizeOf<Pose>()) + ((long)carIds.Length * sizeof(int)) +
        ((long)health.Length * sizeof(float));

    public void Clear()
    {
        Count = 0;
        next = 0;
    }

    /// <summary>Starts a new step (the oldest is overwritten when full): no lane cars, the thief's health given.</summary>
    public void BeginStep(float thiefHealth)
    {
        health[next] = thiefHealth;
        carIds.AsSpan(next * CarSlots, CarSlots).Fill(-1);
        poses.AsSpan(next * Stride, Stride).Clear();
        next = (next + 1) % Capacity;
        Count = Math.Min(Count + 1, Capacity);
    }

    private int Latest => (next + Capacity - 1) % Capacity;

    private int Slot(int step)
    {
        if ((uint)step >= (uint)Count)
        {
            throw new ArgumentOutOfRangeException(nameof(step), step, $"the ring holds {Count} steps");
        }
        return (next - Count + step + Capacity) % Capacity;
    }

    /// <summary>Writes tracked object <paramref name="track"/>'s pose into the step begun last.</summary>
    public void SetTrack(int track, Vector3 position, Quaternion rotation, bool shown)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)track, (uint)FixedTracks, nameof(track));
        poses[(Latest * Stride) + track] = new Pose { Position = position, Rotation = rotation, Shown = shown };
    }

    /// <summary>Writes lane car <paramref name="carId"/>'s pose into slot <paramref name="slot"/> of the step begun last.</summary>
    public void SetCar(int slot, int carId, Vector3 position, Quaternion rotation)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)slot, (uint)CarSlots, nameof(slot));
        carIds[(Latest * CarSlots) + slot] = carId;
        poses[(Latest * Stride) + FixedTracks + slot] = new Pose { Position = position, Rotation = rotation, Shown = true };
    }

    public Pose Track(int step, int track) => poses[(Slot(step) * Stride) + track];

    public float ThiefHealth(int step) => health[Slot(step)];

    /// <summary>The lane car in <paramref name="slot"/> at <paramref name="step"/>: its id (-1 for an empty slot) and pose.</summary>
    public (int CarId, Pose Pose) Car(int step, int slot)
    {
        var s = Slot(step);
        return (carIds[(s * CarSlots) + slot], poses[(s * Stride) + FixedTracks + slot]);
    }

    /// <summary>
    /// The step of the deciding hit: the first whose thief health is at or below zero, else the last at
    /// which the health fell, else the newest step.
    /// </summary>
    public int DecidingStep()
    {
        var lastDrop = -1;
        for (var i = 0; i < Count; i++)
        {
            var h = ThiefHealth(i);
            if (h <= 0f)
            {
                return i;
            }
            if (i > 0 && h < ThiefHealth(i - 1))
            {
                lastDrop = i;
            }
        }
        return lastDrop >= 0 ? lastDrop : Count - 1;
    }
}
