namespace Longshot.Game.Ride;
/// <summary>
/// What a ride course is made of, handed to <see cref="RiderCourse.Build"/>.
/// Counts below 0 are taken as 0; the other values are brought into range.
/// </summary>
public sealed record RiderCourseParameters
{
    /// <summary>Drives the track's bends, the order of the features and the scenery.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Metres of road from the start to the finish; grown when the features need more.</summary>
    public float Length { get; init; } = 260f;

    /// <summary>Width of the road deck, 8 to 16 m.</summary>
    public float Width { get; init; } = 11f;

    /// <summary>Checkpoints, the last of them at the finish (1 to 12).</summary>
    public int Checkpoints { get; init; } = 4;

    /// <summary>Kickers on the road: jump for show, the road goes on under them.</summary>
    public int Ramps { get; init; } = 1;

    /// <summary>Breaks in the deck over a drop to the ground below, each with a kicker before it.</summary>
    public int Gaps { get; init; } = 1;

    /// <summary>Breaks in the deck over a channel of water, each with a kicker before it.</summary>
    public int WaterStretches { get; init; }

    /// <summary>Cross streets on which a car or a truck drives across when the rider comes near.</summary>
    public int CrossingVehicles { get; init; } = 1;

    /// <summary>Ferries: a platform shuttling over a channel of water along the road.</summary>
    public int MovingPlatforms { get; init; }

    /// <summary>0 (gentle) to 1 (hard): longer gaps and water, faster traffic that keeps crossing, sharper bends.</summary>
    public float Difficulty { get; init; } = 0.3f;

    public RiderArea Area { get; init; } = RiderArea.CityStreets;

    /// <summary>Seconds to reach the finish; 0 for a course without a countdown.</summary>
    public int TimeLimit { get; init; }
}
