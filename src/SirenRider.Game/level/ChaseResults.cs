using System.Globalization;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Progress;

namespace SirenRider.Gameplay.Level;

/// <summary>
/// What the player did in one try of a level (the hits the thief took, the top speed, the falls) and the lines
/// the won and lost popups show of it, with the level's best time. Counting allocates nothing; the lines are
/// written once, when the level ends.
/// </summary>
public sealed class ChaseResults
{
    /// <summary>The won popup's lines (level data).</summary>
    public Label? wonText;

    /// <summary>The lost popup's lines (level data).</summary>
    public Label? lostText;

    private bool tryCounted;
    private bool ended;
    private bool wasCrashed;

    /// <summary>Knocks that cost the thief health since the level began.</summary>
    public int Hits { get; private set; }

    /// <summary>The ridden vehicle's top speed in this try, miles per hour.</summary>
    public float TopSpeed { get; private set; }

    /// <summary>Times the rider came off in this try.</summary>
    public int Falls { get; private set; }

    /// <summary>The chase of <paramref name="level"/> has begun: one more try in the level's record (once per level start).</summary>
    public void BeginTry(int level)
    {
        if (tryCounted)
        {
            return;
        }
        tryCounted = true;
        LevelResults.Current.CountTry(level);
    }

    /// <summary>The thief lost health.</summary>
    public void CountHit() => Hits++;

    /// <summary>Reads the ridden vehicle once a frame while the clock runs: its speed and whether its rider has just fallen.</summary>
    public void Watch(BikeControl? bike)
    {
        if (bike is null || ended)
        {
            return;
        }
        TopSpeed = MathF.Max(TopSpeed, bike.Speed);
        if (bike.Crashed && !wasCrashed)
        {
            Falls++;
        }
        wasCrashed = bike.Crashed;
    }

    /// <summary>
    /// The level is won after <paramref name="seconds"/>: the win goes into the level's record (as a best time only
    /// when it came <paramref name="inTime"/>) and the won popup shows the try. Only the first call of a try counts.
    /// </summary>
    public void ShowWon(int level, float seconds, bool inTime)
    {
        if (ended)
        {
            return;
        }
        ended = true;
        BeginTry(level);
        var record = LevelResults.Current;
        var newBest = inTime && record.RecordWin(level, seconds);
        if (wonText is not null)
        {
            wonText.Text = WonLines(seconds, newBest, record.BestTime(level), record.Tries(level));
        }
    }

    /// <summary>The time ran out with <paramref name="healthLeft"/> (0..1) of the thief's health left.</summary>
    public void ShowLost(int level, float healthLeft)
    {
        if (ended)
        {
            return;
        }
        ended = true;
        BeginTry(level);
        var record = LevelResults.Current;
        if (lostText is not null)
        {
            lostText.Text = LostLines(healthLeft, record.BestTime(level), record.Tries(level));
        }
    }

    public string WonLines(float seconds, bool newBest, float? bestTime, int tries) =>
        string.Create(CultureInfo.InvariantCulture, $"TIME {LevelResults.FormatTime(seconds)}   {(newBest ? "NEW BEST!" : "BEST " + FormatBest(bestTime))}\n") +
        TallyLine() + "\n" + TryLine(tries);

    public string LostLines(float healthLeft, float? bestTime, int tries) =>
        string.Create(CultureInfo.InvariantCulture, $"THIEF HEALTH LEFT {MathF.Round(Math.Clamp(healthLeft, 0f, 1f) * 100f):0} %\n") +
        TallyLine() + "\n" + string.Create(CultureInfo.InvariantCulture, $"BEST {FormatBest(bestTime)}   ") + TryLine(tries);

    private string TallyLine() =>
        string.Create(CultureInfo.InvariantCulture, $"HITS {Hits}   TOP SPEED {MathF.Round(TopSpeed):0} MPH   FALLS {Falls}");

    private static string TryLine(int tries) => string.Create(CultureInfo.InvariantCulture, $"TRY {tries}");

    private static string FormatBest(float? seconds) => seconds is { } s ? LevelResults.FormatTime(s) : "--:--.-";
}
