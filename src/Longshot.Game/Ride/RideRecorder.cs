using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;
using Longshot.Game.Mission;
using Longshot.Game.Progression;
using Longshot.Game.SceneRegistry;

namespace Longshot.Game.Ride;

/// <summary>
/// The clock of a ride and what it keeps: it samples the board's pose for the ghost, shows the split at
/// each gate against the course's best ride, and at the last gate keeps a ride that beats the best.
/// Game time: a pause does not count.
/// </summary>
/// <remarks>
/// From the ride's first physics step it samples the board's pose at <see cref="GhostTrack.DefaultRate"/> a
/// second (into a track made once, so a frame allocates nothing); at each gate it notes the time and shows
/// the split against the course's best ride at that gate ("+1.2" behind, "−0.8" ahead) for
/// <see cref="SplitSeconds"/>; at the last gate the ride's time stands. A ride that beats the course's best
/// keeps its time and splits in the Rider save (one write) and its path as the course's ghost; the win panel
/// shows the time against the best before.
/// </remarks>
public sealed class RideRecorder : Behaviour
{
    /// <summary>Seconds a split stays on the HUD.</summary>
    public const float SplitSeconds = 2.5f;

    /// <summary>The course number (the level played).</summary>
    public int Course;

    private Progress? _progress;

    /// <summary>The campaign's progress, handed in by the builder; the active campaign's when none was.</summary>
    public Progress Progress
    {
        get => _progress ?? Campaigns.ActiveProgress;
        set => _progress = value;
    }

    /// <summary>The board whose path is kept.</summary>
    public Transform? Board;

    /// <summary>Gates of the course, in the order they are passed.</summary>
    public int Gates;

    /// <summary>The HUD label the split shows on (hidden between gates).</summary>
    public Label? SplitLabel;

    /// <summary>The win panel's table (the ride's time against the best).</summary>
    public RecordsTable? Table;

    /// <summary>The folder the ghost is written to; null keeps none (tests without a data folder).</summary>
    public string? DataDirectory;

    private GhostTrack? _track;
    private int[] _splits = Array.Empty<int>();
    private int?[] _bestSplits = Array.Empty<int?>();
    private int _gatesSeen;
    private int _steps;
    private bool _started;
    private double _startTime;
    private float _splitLeft;
    private bool _finished;
    private static readonly Color Ahead = Color.FromHex("#5CE18A");
    private static readonly Color Behind = Color.FromHex("#FF6A5C");

    /// <summary>The track being recorded.</summary>
    public GhostTrack? Track => _track;

    /// <summary>The game clock's fixed time at the ride's first physics step (the track's time 0); NaN before it.</summary>
    public double StartTime => _started ? _startTime : double.NaN;

    /// <summary>Seconds of game time since the ride's first physics step (0 before it).</summary>
    public float Elapsed => _started ? (float)(Runtime.Current.Clock.Time - _startTime) : 0f;

    /// <summary>The ride's time in ms once the last gate is passed; null before.</summary>
    public int? FinishMs { get; private set; }

    /// <summary>The time at each gate passed so far (ms).</summary>
    public ReadOnlySpan<int> Splits => _splits.AsSpan(0, _gatesSeen);

    /// <summary>The best time of the course before this ride (ms; null for none).</summary>
    public int? BestBefore { get; private set; }

    /// <summary>Whether this ride was kept as the course's best.</summary>
    public bool KeptAsBest { get; private set; }

    /// <summary>The last split shown (ms behind the best ride at that gate, negative ahead); null when the best has no time there.</summary>
    public int? LastSplitMs { get; private set; }

    protected override void Awake()
    {
        _track = new GhostTrack();
    }

    protected override void Start()
    {
        _splits = new int[Math.Max(0, Gates)];
        BestBefore = Progress.BestTime(Course);
        _bestSplits = Progress.BestSplits(Course, Gates);
        if (SplitLabel != null)
        {
            SplitLabel.GameObject.SetActive(false);
        }
    }

    protected override void FixedUpdate()
    {
        if (_finished || Board == null || _track == null)
        {
            return;
        }
        if (!_started)
        {
            _started = true;
            _startTime = Runtime.Current.Clock.FixedTime;
        }
        // The board's pose at each sample time: every step at 50 a second is two samples at 25.
        double t = _steps * (double)Runtime.Current.Clock.FixedDeltaTime;
        _steps++;
        // A thousandth of a sample of slack: 0.02 as a float is a hair short, and 45 samples must not wait a step.
        while (_track.Count <= t * _track.Rate + 1e-3 && !_track.IsFull)
        {
            _track.Add(Board.Position, Board.Rotation);
        }
    }

    protected override void Update()
    {
        if (_splitLeft > 0f)
        {
            _splitLeft -= Time.DeltaTime;
            if (_splitLeft <= 0f && SplitLabel != null)
            {
                SplitLabel.GameObject.SetActive(false);
            }
        }
        if (_finished)
        {
            return;
        }
        int passed = Math.Min(GameManager.Instance.CheckpointCounter, _splits.Length);
        while (_gatesSeen < passed)
        {
            int ms = (int)Math.Round(Elapsed * 1000.0);
            _splits[_gatesSeen] = ms;
            int? best = _gatesSeen < _bestSplits.Length ? _bestSplits[_gatesSeen] : null;
            _gatesSeen++;
            LastSplitMs = best is int b ? ms - b : null;
            if (LastSplitMs is int delta && SplitLabel != null)
            {
                SplitLabel.Text = RideRecords.Split(delta);
                SplitLabel.Color = delta <= 0 ? Ahead : Behind;
                SplitLabel.GameObject.SetActive(true);
                _splitLeft = SplitSeconds;
            }
        }
        MissionController? c = MissionController.Instance;
        if (_gatesSeen == _splits.Length && _splits.Length > 0 && c != null && c.State == MissionState.Won)
        {
            Finish(_splits[^1]);
        }
    }

    /// <summary>The last gate is passed: the time stands, a best is kept with its ghost, the panel gets its figures.</summary>
    private void Finish(int timeMs)
    {
        _finished = true;
        FinishMs = timeMs;
        KeptAsBest = Progress.BeatsBestTime(Course, timeMs);
        if (KeptAsBest)
        {
            // The path first: a best time on record always has the newest ghost or an older one beside it.
            if (DataDirectory != null && _track is { Count: >= 2, IsFull: false })
            {
                _track.RunTimeMs = timeMs;
                _track.Save(DataDirectory, Course);
            }
            KeptAsBest = Progress.KeepRide(Course, timeMs, Splits);
        }
        Table?.ShowRide(timeMs, BestBefore, KeptAsBest);
    }
}
