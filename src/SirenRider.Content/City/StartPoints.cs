namespace SirenRider.Content.City;

/// <summary>Where the bike waits for the chase to start, relative to the thief's start.</summary>
public static class StartPoints
{
    /// <summary>Metres behind the thief's start, along its first street.</summary>
    public const float BikeBehindThief = 15f;

    /// <summary>
    /// Metres from the middle of the road to the right: just up on the sidewalk, more than a traffic car's
    /// stopping corridor (2 m either side of a lane's centre) from the outer lane, and clear of the street
    /// trees (8.4 m out).
    /// </summary>
    public const float BikeKerbOffset = CityLayout.HalfRoad + 0.6f;

    /// <summary>Metres ahead of level 1's start point where the extra vehicle waits, in the outer lane.</summary>
    public const float ExtraAheadOfBike = 9f;
}
