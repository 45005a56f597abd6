using Longshot.Shooter;

namespace Longshot.Game.Mission;

// This part of the controller: the mission's state and the way outcomes are decided: one state instead of
// flags, the kill count taken from the shooter's death event, and the read-only names the console's scripts
// still read.
public partial class MissionController
{
    /// <summary>Where the mission stands.</summary>
    public MissionState State { get; private set; } = MissionState.Briefing;

    /// <summary>The state the pause interrupted (resuming goes back to it).</summary>
    private MissionState _beforePause = MissionState.Playing;

    /// <summary>Targets ("bottle") brought down in this mission.</summary>
    public int Kills { get; private set; }

    /// <summary>An outcome (won, lost or time over) has been decided.</summary>
    public bool IsDecided => State is MissionState.Won or MissionState.Lost or MissionState.TimeOver;

    // Read-only names the console and its scripts read ("get gameControler gamePause").

    /// <summary>The mission is lost (<see cref="MissionState.Lost"/>).</summary>
    public bool IsLost => State == MissionState.Lost;

    /// <summary>The mission is won (<see cref="MissionState.Won"/>).</summary>
    public bool IsWon => State == MissionState.Won;

    /// <summary>The countdown ran out (<see cref="MissionState.TimeOver"/>).</summary>
    public bool IsTimeOver => State == MissionState.TimeOver;

    /// <summary>The mission is paused (<see cref="MissionState.Paused"/>).</summary>
    public bool IsPaused => State == MissionState.Paused;

    /// <summary>The story panel has been put away (no longer <see cref="MissionState.Briefing"/>).</summary>
    public bool IsBriefingOver => State != MissionState.Briefing;

    /// <summary>The out-of-bullets test is armed.</summary>
    public bool IsOutOfBulletsArmed => _outOfBulletsArmed;

    /// <summary>
    /// Ends the mission as lost, the way a hazard does (seen, a bomb, a crash, the water): refused, and false,
    /// once an outcome is decided or while paused. The caller shows the failure in its own time.
    /// </summary>
    public bool Lose() => TryDecide(MissionState.Lost);

    /// <summary>The countdown ran out: refused, and false, once an outcome is decided or while paused.</summary>
    public bool TimeOut() => TryDecide(MissionState.TimeOver);

    /// <summary>A ride's last gate is passed: won unless an outcome is decided or the ride is paused.</summary>
    public bool Win() => TryDecide(MissionState.Won);

    private bool TryDecide(MissionState outcome)
    {
        if (IsDecided || State == MissionState.Paused)
        {
            return false;
        }
        State = outcome;
        return true;
    }

    private bool Pause()
    {
        if (IsDecided || State == MissionState.Paused)
        {
            return false;
        }
        _beforePause = State;
        State = MissionState.Paused;
        return true;
    }

    private bool Resume()
    {
        if (State != MissionState.Paused)
        {
            return false;
        }
        State = _beforePause;
        return true;
    }

    /// <summary>
    /// A damageable object has died: a target ("bottle") that left its death spawn counts as one down; a bomb
    /// ends the mission 2 s later unless it has already been decided. What leaves no death spawn counts for nothing.
    /// </summary>
    private void OnObjectDied(ShooterDeath death)
    {
        // Only the running mission's controller counts (one left over from an earlier scene does not).
        if (death.Spawned == null || IsDestroyed || !ReferenceEquals(Instance, this))
        {
            return;
        }
        string tag = death.DeadObject.Tag;
        if (tag == ShooterAdditions.TargetTag)
        {
            Kills++;
        }
        else if (tag == ShooterAdditions.BombTag && Lose())
        {
            HideControls();
            ShowFailOutcomeLater();
        }
    }
}
