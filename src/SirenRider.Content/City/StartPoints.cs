namespace SirenRider.Content.City;

/// <summary>Where the bike waits for the chase to start, relative to the thief's start.</summary>
public static class StartPoints
{
    /// <summary>Metres behind the thief's start, along its first street.</summary>
    public const float BikeBehindThief = 15f;

    /// <summary>
    /// Metres from the middle of the road to the right: on the middle itself, in the thief's wake, where the
    /// cars of both inner lanes pass clear of the bike and nothing of the sidewalk (trees, lamp posts) stands
    /// in the way ahead.
    /// </summary>
    public const float BikeAcrossOffset = 0f;

    /// <summary>Metres of road ahead of a start point, toward the thief, with nothing standing on it.</summary>
    public const float ClearRoadAhead = 40f;

    /// <summary>Metres ahead of level 1's start point where the extra vehicle waits, in the outer lane.</summary>
    public const float ExtraAheadOfBike = 9f;
}
