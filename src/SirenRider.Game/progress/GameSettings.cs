namespace SirenRider.Gameplay.Progress;

/// <summary>Difficulty of the tuning tables; the game plays on <see cref="Hard"/>.</summary>
public enum Complexity
{
    Low = 0,
    Middle = 1,
    Hard = 2,
}

/// <summary>One bike's ratings, each 0..1.</summary>
public sealed class BikeStatics
{
    public float topSpeed;
    public float acceleration;
    public float lean;
    public float grip;

    public BikeStatics(float topSpeed, float acceleration, float lean, float grip)
    {
        this.topSpeed = topSpeed;
        this.acceleration = acceleration;
        this.lean = lean;
        this.grip = grip;
    }
}

/// <summary>
/// The tuning tables compiled into the game: difficulty parameters, per-level time tables,
/// bike unlock levels and the bike ratings. Built once on first use and never changed.
/// Accessors do not check their index: a bad index is the caller's fault and throws.
/// </summary>
public static class GameSettings
{
    public static readonly Complexity currentComplexity = Complexity.Hard;

    /// <summary>The catalogue's own level count; nothing reads it: the game has <see cref="LevelCount"/> levels.</summary>
    public const int countLevels = 15;

    /// <summary>Levels in the game, numbered from 1: the level controller's and the saved record's range.</summary>
    public const int LevelCount = 20;

    /// <summary>Bikes in the game: the shop's turntable and the range of the saved bike index.</summary>
    public const int BikeCount = 11;

    public const int startLives = 3;
    public const float deltaGoodTime = 10f;

    public static readonly float[] lowParameters = [4f, 4f, 1f];
    public static readonly float[] middleParameters = [3f, 3f, 1f];
    public static readonly float[] hardParameters = [2f, 2f, 2f];

    /// <summary>Rows indexed by <see cref="Complexity"/>.</summary>
    public static readonly float[][] parameters = [lowParameters, middleParameters, hardParameters];

    public static readonly float[] KMparametersChange = [1.25f, 1.5f, 1.75f];
    public static readonly float[] Ntimes = [120f, 90f, 60f];
    public static readonly int[] correctlyPoints = [100, 200, 300];
    public static readonly float[] factorPoints = [1.0f, 1.25f, 1.5f];
    public static readonly float[] stepForFactors = [0.25f, 0.5f, 1.5f];

    public static readonly int[] listUnlockingBike = [1, 1, 1, 1, 1, 1];

    public static readonly float[] listTime_3 = [30, 36, 45, 53, 90, 58, 60, 70, 86, 102, 100, 90, 120, 120, 180];
    public static readonly float[] listTime_2 = [45, 48, 60, 70, 105, 75, 75, 85, 100, 115, 115, 105, 135, 135, 195];
    public static readonly float[] listTime_1 = [60, 60, 75, 80, 120, 90, 90, 100, 115, 130, 130, 120, 150, 150, 210];

    /// <summary>Ratings by bike index; every entry is a record of its own.</summary>
    public static readonly BikeStatics[] bikeStatisticsArray =
    [
        new(0.45f, 0.5f, 0.5f, 0.45f),
        new(0.85f, 0.8f, 0.65f, 0.5f),
        new(0.75f, 0.75f, 0.8f, 0.6f),
        new(0.75f, 0.8f, 0.85f, 0.7f),
        new(0.85f, 0.88f, 0.88f, 0.8f),
        new(0.95f, 0.9f, 0.95f, 0.9f),
        new(0.95f, 0.9f, 0.95f, 0.9f),
        new(0.95f, 0.9f, 0.95f, 0.9f),
        new(0.95f, 0.9f, 0.95f, 0.9f),
        new(0.95f, 0.9f, 0.95f, 0.9f),
        new(0.95f, 0.9f, 0.95f, 0.9f),
    ];

    public static BikeStatics getCurrentBikeStatistics(int currentBike) => bikeStatisticsArray[currentBike];

    public static int getLevelForUnlockBike(int currentBike) => listUnlockingBike[currentBike];

    public static int[] getListUnlockingBike() => listUnlockingBike;

    /// <summary>Level index 0..14 (level number minus one).</summary>
    public static float getTime_3(int currentLevel) => listTime_3[currentLevel];

    public static float getTime_2(int currentLevel) => listTime_2[currentLevel];

    public static float getTime_1(int currentLevel) => listTime_1[currentLevel];

    public static float[] GetParameters() => parameters[(int)currentComplexity];

    public static float GetKMParameter() => KMparametersChange[(int)currentComplexity];

    public static float GetNtime() => Ntimes[(int)currentComplexity];

    public static int GetPoints() => correctlyPoints[(int)currentComplexity];

    public static float GetFactor() => factorPoints[(int)currentComplexity];

    public static float GetStep() => stepForFactors[(int)currentComplexity];
}
