namespace SirenRider.Gameplay.World;

/// <summary>What a traffic light shows one group of a crossing's approaches.</summary>
public enum SignalAspect
{
    Green,
    Amber,
    Red,
}

/// <summary>
/// The lights of one crossing: its approaches fall into two groups (the two streets) that take turns. Each
/// group has a green, then an amber, then red while the other group has its turn; the end of each half cycle is
/// red for both, so the crossing empties before the other street moves. Only green lets a car into the crossing.
/// </summary>
public sealed class TrafficSignal
{
    /// <summary>Seconds for both groups' turns.</summary>
    public float Cycle = 8.5f;

    /// <summary>Seconds of green in each group's half of the cycle.</summary>
    public float Green = 3f;

    /// <summary>Seconds of amber after the green.</summary>
    public float Amber = 1f;

    /// <summary>Seconds into its cycle this crossing is at when the signal clock reads 0.</summary>
    public float Offset;

    /// <summary>The aspect group <paramref name="group"/> (0 or 1) shows at <paramref name="clock"/> seconds.</summary>
    public SignalAspect AspectAt(float clock, int group)
    {
        var half = Cycle * 0.5f;
        var t = (clock + Offset + (group == 0 ? 0f : half)) % Cycle;
        if (t < 0f)
        {
            t += Cycle;
        }
        return t < Green ? SignalAspect.Green : t < Green + Amber ? SignalAspect.Amber : SignalAspect.Red;
    }
}
