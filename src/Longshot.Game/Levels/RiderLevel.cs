using Longshot.Game.Ride;

namespace Longshot.Game.Levels;
/// <summary>
/// One course of the Rider campaign: where it is (level number and area), what the course builder makes of it
/// (seed, length and the counts of its features, difficulty, an optional countdown) and the two numbers the
/// mission controller reads for every level (bullets and targets). A ride is won at the finish, never by
/// shooting, so its target count is never reached.
/// </summary>
public sealed record RiderLevel(
    int Number,
    int Area,
    int Seed,
    float Length,
    int Checkpoints,
    int Ramps,
    int Gaps,
    int WaterStretches,
    int CrossingVehicles,
    int MovingPlatforms,
    float Difficulty,
    int TimeLimit,
    int Bullets,
    int Targets)
{
    /// <summary>What the course builder builds for this level.</summary>
    public RiderCourseParameters Course => new()
    {
        Seed = Seed,
        Area = (RiderArea)Area,
        Length = Length,
        Checkpoints = Checkpoints,
        Ramps = Ramps,
        Gaps = Gaps,
        WaterStretches = WaterStretches,
        CrossingVehicles = CrossingVehicles,
        MovingPlatforms = MovingPlatforms,
        Difficulty = Difficulty,
        TimeLimit = TimeLimit,
    };

    /// <summary>Levels 1 to 3 teach the jump with the swipe-up tutorial.</summary>
    public bool HasTutorial => Number <= RiderLevels.TutorialLevels;
}
