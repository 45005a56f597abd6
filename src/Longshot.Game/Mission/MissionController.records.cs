using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Game.Effects;
using Longshot.Game.Progression;
using Longshot.Game.Ride;
using Longshot.Game.Settings;
using Longshot.Shooter;

namespace Longshot.Game.Mission;

// This part of the controller: the figures of the run (shots, hits on targets, the longest hit, the time to
// the last target down) and what becomes of them at a win: the level's records and the win panel's table.
// The shot that brings down the level's last target is handed to the bullet camera, which replays it in the
// pause before the result; the kill and the result keep their own timing either way.
public partial class MissionController
{
    /// <summary>The win panel's table of this run against the records (set by the scene; none on a bare controller).</summary>
    public RecordsTable? RecordsTable;

    /// <summary>The bullet camera that replays the last shot (set by the scene; none headless or on a ride).</summary>
    public BulletCamera? BulletCamera;

    private ShooterWeapons? _weapons;
    private int _runShots;
    private int _runHits;
    private float _runLongest;
    private double _runStart = double.NaN;
    private double _lastKillTime = double.NaN;

    /// <summary>The figures of the run so far; the time is up to the last target down once the win is decided.</summary>
    public RunFigures RunSoFar
    {
        get
        {
            double end = !double.IsNaN(_lastKillTime) ? _lastKillTime : Now;
            double start = double.IsNaN(_runStart) ? end : _runStart;
            return new RunFigures(_runShots, _runHits, (int)MathF.Round(_runLongest * 100f), (int)Math.Round(Math.Max(0.0, end - start) * 1000.0));
        }
    }

    /// <summary>What the last win's figures beat of the level's record (nothing before a win, or on a ride).</summary>
    public RecordParts LastRecordParts { get; private set; }

    /// <summary>The level's record as it stood before the last win.</summary>
    public LevelRecord RecordBefore { get; private set; }

    private static double Now => Runtime.Current.Clock.Time;

    /// <summary>Starts counting the run's shots (the controller's first frame).</summary>
    private void StartRunFigures()
    {
        _runStart = Now;
        _weapons = GamePlayer != null ? GamePlayer.GetComponent<ShooterWeapons>() : null;
        if (_weapons != null)
        {
            _weapons.Fired += OnShot;
        }
    }

    private void StopRunFigures()
    {
        if (_weapons != null)
        {
            _weapons.Fired -= OnShot;
            _weapons = null;
        }
    }

    /// <summary>One shot of the rig: counted until the win is decided; the one that downs the last target goes to the bullet camera.</summary>
    private void OnShot(ShotReport shot)
    {
        if (IsWon || IsLost || IsTimeOver || _levelIndex < 0)
        {
            return;
        }
        _runShots++;
        if (shot.Target != null && shot.Target.GameObject.Tag == ShooterAdditions.TargetTag)
        {
            _runHits++;
            _runLongest = MathF.Max(_runLongest, Vector3.Distance(shot.Origin, shot.End));
        }
        if (shot.Killed && GameManager.Instance.KillCount >= LevelTarget && LevelTarget > 0)
        {
            _lastKillTime = Now;
            if (BulletCamera != null && GameSettings.Current.BulletCamera && !Runtime.Current.Headless)
            {
                BulletCamera.Play(FlightOf(shot), shot.Target?.GameObject);
            }
        }
    }

    /// <summary>
    /// The path the camera follows: a bullet's own flight, point by point, when the shot flew as a bullet;
    /// else the straight line from the muzzle to where the shot struck, at a rifle bullet's speed.
    /// </summary>
    private FlightPath FlightOf(ShotReport shot)
    {
        if (_weapons != null && ShooterSettings.Current.ShotMode == ShotMode.Marksman)
        {
            var points = new Vector3[ShooterWeapons.MaxFlightPoints];
            int n = _weapons.CopyLastFlight(points);
            if (n >= 2)
            {
                float dt = Runtime.Current.Clock.FixedDeltaTime;
                var times = new float[n];
                for (int i = 0; i < n; i++)
                {
                    times[i] = i * dt;
                }
                FlightPath? flown = FlightPath.FromSamples(times, points.AsSpan(0, n));
                if (flown != null)
                {
                    return flown;
                }
            }
        }
        return FlightPath.Straight(shot.Muzzle, shot.End, FlightPath.NominalBulletSpeed);
    }

    /// <summary>The win's time stands at the moment the last target went down, however it went down.</summary>
    private void NoteWinDecided()
    {
        if (double.IsNaN(_lastKillTime))
        {
            _lastKillTime = Now;
        }
    }

    /// <summary>Keeps the records this Sniper win beats and fills the win panel's table.</summary>
    private void RecordRun()
    {
        // A ride keeps its own records (RideRecorder).
        if (_levelIndex < 0 || _levelNumber < 1 || LevelBullets[_levelIndex] <= 0 || GetComponent<RideMission>() != null)
        {
            return;
        }
        RunFigures run = RunSoFar;
        LastRecordParts = Progress.KeepLevelRecord(_levelNumber, run, out LevelRecord before);
        RecordBefore = before;
        RecordsTable?.ShowSniper(run, before, LastRecordParts);
    }
}
