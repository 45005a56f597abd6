namespace Longshot.Engine.Navigation;

/// <summary>
/// How far a computed path gets: no path, all the way to the destination, or to the nearest point
/// that can be reached.
/// </summary>
public enum NavPathStatus
{
    /// <summary>No path: an end is off the mesh, or nothing was computed yet.</summary>
    Invalid,

    /// <summary>The path reaches the (sampled) destination.</summary>
    Complete,

    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
}
