namespace Longshot.Game.Ride;
/// <summary>
/// What leaving a course ends in: a crash (the ground below is no road)
/// or the water round it. <see cref="RideBounds"/> picks it by where the course stands.
/// </summary>
public enum RiderOffCourse
{
    /// <summary>Leaving the road is a crash at once.</summary>
    Crash,

    /// <summary>The course stands in water (the docks' harbour): leaving the road ends in it.</summary>
    Water,
}
