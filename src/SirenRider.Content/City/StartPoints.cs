namespace SirenRider.Content.City;

/// <summary>Where the bike waits for the chase to start, relative to the thief's start.</summary>
public static class StartPoints
{
    /// <summary>Metres behind the thief's start, along its first street.</summary>
    public const float BikeBehindThief = 15f;

    /// <summary>
    /// Metres from the middle of the road to the right: the inner lane, beside the thief's wake rather than in it
    /// (a bike left waiting is not run down when the thief comes round again), with nothing of the sidewalk
    /// (trees, lamp posts) in the way ahead. The lane's cars stop behind the waiting bike, as they would for any.
    /// </summary>
    public const float BikeAcrossOffset = CityLayout.LaneWidth * 0.5f;

    /// <summary>Metres of road ahead of a start point, toward the thief, with nothing standing on it.</summary>
    public const float ClearRoadAhead = 40f;

    /// <summary>Metres ahead of level 1's start point where the extra vehicle waits, in the outer lane.</summary>
    public const float ExtraAheadOfBike = 9f;
}
