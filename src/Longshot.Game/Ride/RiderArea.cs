namespace Longshot.Game.Ride;
/// <summary>
/// The four looks of the ride courses,
/// one per area of the Rider campaign.
/// </summary>
public enum RiderArea
{
    CityStreets = 1,
    Docks = 2,
    MountainRoad = 3,
    NightHighway = 4,
}
