using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;

namespace SirenRider.Gameplay.World;

/// <summary>
/// A rectangular stretch of ground between a start and an end line that holds mines:
/// its edges (read from four marker objects), its mines, placement settings and two queries.
/// </summary>
public class MineField : Behaviour
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static MineField() => EngineLoop.OnReset(static () => self = null);

    /// <summary>Its x coordinate is the field's left edge.</summary>
    public Transform? leftPoint;

    /// <summary>Its x coordinate is the field's right edge.</summary>
    public Transform? rightPoint;

    /// <summary>Its z coordinate is the front edge; its height is the height of placed points.</summary>
    public Transform? frontPoint;

    /// <summary>Its z coordinate is the back edge.</summary>
    public Transform? backPoint;

    public bool gameInProgress;

    /// <summary>The mine model; also the answer of <see cref="getClosestMine"/> when no mine qualifies.</summary>
    public Mine? source_object;

    /// <summary>The mines of the field.</summary>
    public List<Mine?> spawnList = [];

    /// <summary>The field of the current level.</summary>
    public static MineField? self;

    public GameObject? respawnPoint;

    public int numHits;

    /// <summary>How many mines a spawner is meant to place.</summary>
    public int numMines = 200;

    /// <summary>How many placement tries a spawner is meant to make.</summary>
    public int numTries = 40;

    /// <summary>Minimum distance between two mines, in metres.</summary>
    public float minDistance = 32f;

    /// <summary>The last accepted placement point.</summary>
    public Vector3 cachedPos;

    public bool showedWarning;

    private bool warnedMissingEdges;

    public float getLeft => leftPoint?.Position.X ?? 0f;

    public float getRight => rightPoint?.Position.X ?? 0f;

    public float getFront => frontPoint?.Position.Z ?? 0f;

    public float getBack => backPoint?.Position.Z ?? 0f;

    protected override void Start() => self = this;

    /// <summary>
    /// One placement try: a random point inside the field at the front marker's height, accepted
    /// (and stored in <see cref="cachedPos"/>) unless a mine of the list stands closer than
    /// <see cref="minDistance"/>. <paramref name="maxObj"/> is not used.
    /// </summary>
    public bool tryPos(int maxObj)
    {
        if (leftPoint is null || rightPoint is null || frontPoint is null || backPoint is null)
        {
            if (!warnedMissingEdges)
            {
                warnedMissingEdges = true;
                Log.Warning($"Mine field \"{Name}\" is missing an edge marker; no mine can be placed");
            }
            return false;
        }
        var x = SharedRandom.Range(getLeft, getRight);
        var z = SharedRandom.Range(getBack, getFront);
        var candidate = new Vector3(x, frontPoint.Position.Y, z);
        var limit = minDistance * minDistance;
        for (var i = 0; i < spawnList.Count; i++)
        {
            var mine = spawnList[i];
            if (!Exists(mine))
            {
                continue;
            }
            if (Vector3.DistanceSquared(candidate, mine!.Transform.Position) < limit)
            {
                return false;
            }
        }
        cachedPos = candidate;
        return true;
    }

    /// <summary>
    /// The mine of the list nearest to <paramref name="targetPosition"/> that has not gone off,
    /// or <see cref="source_object"/> when none qualifies.
    /// </summary>
    public Mine? getClosestMine(Vector3 targetPosition)
    {
        var best = source_object;
        var bestD = 0f;
        for (var i = 0; i < spawnList.Count; i++)
        {
            var mine = spawnList[i];
            if (!Exists(mine) || mine!.asploded)
            {
                continue;
            }
            var d = Vector3.DistanceSquared(mine.Transform.Position, targetPosition);
            // A best mine at distance exactly zero counts as "none yet": the next qualifying one replaces it.
            if (d < bestD || bestD == 0f)
            {
                best = mine;
                bestD = d;
            }
        }
        return best;
    }

    public void clearSpawnList()
    {
    }

    public void newSpawn()
    {
    }

    public void playerHit(object sourceObj)
    {
    }

    public void collided(bool isStartTrigger)
    {
    }
}
