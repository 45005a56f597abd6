namespace Longshot.Engine.Effects;

/// <summary>
/// How a <see cref="FollowCamera"/> places itself around its target: chasing it, rigidly behind its
/// heading, circling it, or sweeping round it in a cinematic shot.
/// </summary>
public enum FollowCameraMode
{
    /// <summary>Chases the target: behind its direction of travel, position and turn damped, looking ahead along its velocity.</summary>
    Follow,

    /// <summary>Rigidly behind the target's own heading at the follow distance and height, with no damping.</summary>
    FixedBehind,

    /// <summary>Circles the target at the follow distance and height, <see cref="FollowCamera.OrbitSpeed"/> degrees a second.</summary>
    Orbit,

    /// <summary>
    /// A wide, low, slowly sweeping view of the target from the side and ahead (the view of the end of a run):
    /// <see cref="FollowCamera.CinematicDistance"/> away, <see cref="FollowCamera.CinematicHeight"/> up, turning at
    /// <see cref="FollowCamera.CinematicSweep"/> degrees a second, starting <see cref="FollowCamera.CinematicStartAngle"/>
    /// degrees round from behind.
    /// </summary>
    Cinematic,
}
