namespace Longshot.Game.Mission;
/// <summary>
/// Where a mission (or a ride) stands; the controller keeps one in place of flags.
/// The three outcomes are final; a pause leaves only by resuming.
/// </summary>
public enum MissionState
{
    /// <summary>The story panel is up; the mission has not started.</summary>
    Briefing,

    /// <summary>Under way.</summary>
    Playing,

    /// <summary>The pause popup is up; nothing can be decided meanwhile.</summary>
    Paused,

    /// <summary>Every target down (every gate passed on a ride).</summary>
    Won,

    /// <summary>Failed: out of bullets, seen, a bomb, a crash, the water, an escape.</summary>
    Lost,

    /// <summary>The countdown ran out.</summary>
    TimeOver,
}
