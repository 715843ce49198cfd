using System.Numerics;

namespace SirenRider.Gameplay.Level;

/// <summary>
/// What a rider makes of the screen at one moment: the bike's place and heading behind the camera, the
/// speedometer, where the route line leads and how sharply it turns next, what lies ahead on the road, and
/// the thief's marker.
/// </summary>
/// <param name="Time">Seconds of play when it was seen.</param>
/// <param name="Blocked">The controls are covered (the start countdown, a notice).</param>
/// <param name="Down">The rider is off the bike.</param>
/// <param name="Speed">The speedometer, metres a second.</param>
/// <param name="Backwards">The bike rolls backwards.</param>
/// <param name="AimError">Degrees from the bike's heading to a point a little way along the route line; positive is right.</param>
/// <param name="CornerDistance">Metres along the route line to its next turn; infinite when it runs straight on.</param>
/// <param name="CornerAngle">Degrees the route line turns there.</param>
/// <param name="ThiefDistance">Metres along the route line to the thief.</param>
/// <param name="ThiefSpeed">How fast the thief's marker moves, metres a second.</param>
/// <param name="ThiefStill">Seconds the thief's marker has stood still.</param>
/// <param name="Ahead">Metres to what stands in the road straight ahead; infinite for nothing in sight.</param>
/// <param name="Left">Metres to what stands ahead a little to the left.</param>
/// <param name="Right">Metres to what stands ahead a little to the right.</param>
/// <param name="Position">Where the bike is, on the ground.</param>
internal readonly record struct NoviceView(float Time, bool Blocked, bool Down, float Speed, bool Backwards, float AimError,
    float CornerDistance, float CornerAngle, float ThiefDistance, float ThiefSpeed, float ThiefStill,
    float Ahead, float Left, float Right, Vector3 Position);

/// <summary>
/// Holds what was seen for a moment before it is acted on: a rider reacts to the screen a fixed time late.
/// A ring of the last views; the one acted on is the newest that is at least the delay old.
/// </summary>
internal sealed class ViewDelay
{
    private readonly NoviceView[] views;
    private int newest = -1;
    private int count;

    public ViewDelay(int capacity)
    {
        views = new NoviceView[Math.Max(2, capacity)];
    }

    public void Clear()
    {
        newest = -1;
        count = 0;
    }

    public void Add(in NoviceView view)
    {
        newest = (newest + 1) % views.Length;
        views[newest] = view;
        count = Math.Min(count + 1, views.Length);
    }

    /// <summary>
    /// The newest view seen at or before <paramref name="time"/>; false when every view is younger (nothing has
    /// been seen long enough to act on). With the ring full of younger views the oldest one is taken.
    /// </summary>
    public bool TryGet(float time, out NoviceView view)
    {
        for (var k = 0; k < count; k++)
        {
            var i = (newest - k + views.Length) % views.Length;
            if (views[i].Time <= time + 1e-5f)
            {
                view = views[i];
                return true;
            }
        }
        if (count == views.Length)
        {
            view = views[(newest + 1) % views.Length];
            return true;
        }
        view = default;
        return false;
    }
}
