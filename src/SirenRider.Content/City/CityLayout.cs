using System.Numerics;

namespace SirenRider.Content.City;

/// <summary>
/// The street grid: <see cref="Streets"/> straight streets each way, <see cref="Pitch"/> metres apart, centred on
/// the origin, each with two lanes in each direction. Traffic keeps to the right.
/// </summary>
public static class CityLayout
{
    /// <summary>Streets along each axis; one fewer blocks lie between them.</summary>
    public const int Streets = 9;

    public const int Blocks = Streets - 1;

    /// <summary>Metres from one street's centre line to the next.</summary>
    public const float Pitch = 64f;

    public const float LaneWidth = 3.5f;

    /// <summary>Half the carriageway: two lanes each way.</summary>
    public const float HalfRoad = 2f * LaneWidth;

    public const float SidewalkWidth = 3.5f;

    public const float CurbHeight = 0.15f;

    /// <summary>Centre-line offsets of the inner (0) and outer (1) lane of a direction.</summary>
    public static readonly float[] LaneOffsets = [LaneWidth * 0.5f, LaneWidth * 1.5f];

    /// <summary>Half the size of the street grid, centre line to centre line of the edge streets.</summary>
    public const float HalfExtent = Blocks * Pitch * 0.5f;

    /// <summary>The quay edge: south of it lies the water.</summary>
    public const float WaterEdgeZ = -HalfExtent - HalfRoad - SidewalkWidth - 24f;

    /// <summary>Where the playable area ends on the land sides.</summary>
    public const float PlayableEdge = HalfExtent + 60f;

    public static float StreetCoordinate(int index) => (index * Pitch) - HalfExtent;

    public static Vector3 Node(int i, int j) => new(StreetCoordinate(i), 0f, StreetCoordinate(j));

    /// <summary>The right-hand side of a heading on the ground plane (x right, z forward).</summary>
    public static Vector3 RightOf(Vector3 heading) => new(heading.Z, 0f, -heading.X);
}
