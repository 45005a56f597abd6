using System.Numerics;

namespace Longshot.Game.Mission;

/// <summary>
/// Run-time state shared by every scene: the chosen gun and area, the mission's counters and a
/// few flags. It is a plain object, not a scene object, so scene loads never destroy it; the one
/// instance is created on first use and lives until the process ends. Nothing here is saved.
/// </summary>
public sealed class GameManager
{
    private static GameManager? _instance;

    /// <summary>The mission countdown runs while true.</summary>
    public bool TimerRunning = false;

    /// <summary>Touch controls are in use; switches the shooter input to its touch behaviour.</summary>
    public bool MobileControls = false;

    /// <summary>Chosen gun, 1 to 4.</summary>
    public int GunNumber = 1;

    /// <summary>Threshold of the threat bar.</summary>
    public float ThreatBarLimit = 0.4f;

    /// <summary>
    /// Targets brought down in the running mission (0 outside one): the mission controller's count, which it
    /// takes from the shooter's death event. Kept under this name for the console and the recordings' digest.
    /// </summary>
    public int KillCount => MissionController.Instance is { } c && !c.IsDestroyed ? c.Kills : 0;

    /// <summary>Target-down flag read by enemies; cleared at mission start.</summary>
    public bool TargetDead = false;

    /// <summary>The first-level target tag has not yet been shown.</summary>
    public bool FirstTimeTag = true;

    /// <summary>Target tags may be shown.</summary>
    public bool ShowTag = false;

    /// <summary>Wins since the rate-us prompt was last answered, capped at 2.</summary>
    public int CountRates = 0;

    /// <summary>Bookkeeping flag of the screen fade.</summary>
    public bool FadeProcess = false;

    /// <summary>Checkpoints passed in the current mission.</summary>
    public int CheckpointCounter = 0;

    /// <summary>Position of the last checkpoint passed; where a rider is put back after a crash.</summary>
    public Vector3 HoverboardRespawnPosition = Vector3.Zero;

    /// <summary>Hits suffered by the player in the current mission.</summary>
    public int GameChances = 0;

    /// <summary>Look smoothing factor used by touch aiming.</summary>
    public float AimSmoothing = 27f;

    /// <summary>Chosen area (environment), 1-based.</summary>
    public int AreaNumber = 1;

    private GameManager()
    {
    }

    /// <summary>The one instance; created with the initial values above on the first call.</summary>
    public static GameManager Instance => _instance ??= new GameManager();
}
