namespace Longshot.Engine.Rendering;

/// <summary>
/// Chooses the scale of the 3D view on <see cref="RenderScale.Auto"/> from the frame times it is fed. Frames
/// are judged by the median of windows of <see cref="WindowFrames"/> frames, so a single long frame (a scene
/// load, a hitch) moves nothing.
/// </summary>
/// <remarks>
/// A window whose median is over the budget (16.7 ms, 60 frames a second) lowers the scale at once, as far as
/// the pixel count says is needed (the filled pixels go with the square of the scale), in steps of
/// <see cref="StepPercent"/>. Raising is slower and careful: one step, only after several windows in a row in
/// which the next step up is predicted to stay within 80 % of the budget, and never back to a scale that ran
/// over the budget lately (that scale is remembered for a while, longer each time it runs over again). The
/// scale never goes below a floor that keeps the view at least <see cref="MinViewRows"/> rows high (and never
/// below half), so that distant targets stay readable. With vsync (see the constructor's probing) frames show
/// no headroom, so after a long calm a step up is tried blind, and a window over the budget lowers by one
/// step only. A fixed setting is kept as it is. Nothing is allocated after construction.
/// </remarks>
public sealed class RenderScaleController
{
    /// <summary>The frame budget, 60 frames a second.</summary>
    public const double DefaultBudgetMs = 1000.0 / 60.0;

    /// <summary>Frames per judged window.</summary>
    public const int WindowFrames = 30;

    /// <summary>The scale moves by whole steps of this many percent.</summary>
    public const int StepPercent = 5;

    /// <summary>The least height of the 3D view, in rows, that auto scaling goes down to.</summary>
    public const int MinViewRows = 540;

    /// <summary>A raise must be predicted to keep the frame within this share of the budget.</summary>
    private const double RaiseMargin = 0.8;

    /// <summary>Calm windows in a row before a step up.</summary>
    private const int CalmWindowsToRaise = 3;

    /// <summary>Windows a scale that ran over stays barred at first; doubled each time it runs over again.</summary>
    private const int FirstBarWindows = 60;

    private const int LongestBarWindows = 1920;

    private readonly double _budget;
    private readonly double[] _window = new double[WindowFrames];
    private readonly double[] _sorted = new double[WindowFrames];
    private RenderScale _setting = RenderScale.Auto;
    private int _count;
    private int _calm;
    private int _barred = RenderScale.MaxPercent + 1;
    private int _barLeft;
    private int _barLength = FirstBarWindows;
    private bool _lastWasRaise;

    /// <param name="budgetMs">The frame budget in milliseconds.</param>
    /// <param name="probeWindows">
    /// With vsync the frames last the refresh interval whatever they cost, so no headroom shows: after this
    /// many windows in a row within the budget one step up is tried anyway (and barred for longer each time
    /// it runs over). 0, the default, never tries blind.
    /// </param>
    public RenderScaleController(double budgetMs = DefaultBudgetMs, int probeWindows = 0)
    {
        if (!(budgetMs > 0) || double.IsInfinity(budgetMs))
        {
            throw new ArgumentOutOfRangeException(nameof(budgetMs), budgetMs, "the frame budget must be a positive number of milliseconds");
        }
        _budget = budgetMs;
        _probeWindows = Math.Max(0, probeWindows);
    }

    private readonly int _probeWindows;
    private int _steady;

    /// <summary>The frame budget in milliseconds.</summary>
    public double BudgetMs => _budget;

    /// <summary>Auto, or the fixed scale that <see cref="Percent"/> then always is.</summary>
    public RenderScale Setting
    {
        get => _setting;
        set
        {
            if (value == _setting)
            {
                return;
            }
            _setting = value;
            Percent = value.IsAuto ? RenderScale.MaxPercent : value.Percent;
            Restart();
        }
    }

    /// <summary>The scale to draw the 3D view at now, in percent.</summary>
    public int Percent { get; private set; } = RenderScale.MaxPercent;

    /// <summary>The lowest percentage auto scaling uses for the current view height.</summary>
    public int FloorPercent { get; private set; } = RenderScale.MinPercent;

    /// <summary>
    /// The full height of the 3D view in rows (the window's); sets the floor, and lifts the scale to it
    /// when it is below.
    /// </summary>
    public void SetViewHeight(int rows)
    {
        int floor = RenderScale.MaxPercent;
        if (rows > 0)
        {
            // Rounded up to a whole step, so that the floor's rows are never fewer than asked for.
            long needed = ((long)MinViewRows * 100 + rows - 1) / rows;
            needed = (needed + StepPercent - 1) / StepPercent * StepPercent;
            floor = (int)Math.Clamp(needed, RenderScale.MinPercent, RenderScale.MaxPercent);
        }
        if (floor == FloorPercent)
        {
            return;
        }
        FloorPercent = floor;
        if (_setting.IsAuto && Percent < floor)
        {
            Percent = floor;
            Restart();
        }
    }

    /// <summary>
    /// One frame's length in milliseconds. True when <see cref="Percent"/> changed because of it. Frames
    /// of no length or of no number are passed over.
    /// </summary>
    public bool Feed(double frameMs)
    {
        if (!_setting.IsAuto || !(frameMs > 0) || double.IsInfinity(frameMs))
        {
            return false;
        }
        _window[_count++] = frameMs;
        if (_count < WindowFrames)
        {
            return false;
        }
        _count = 0;
        if (_barLeft > 0 && --_barLeft == 0)
        {
            _barred = RenderScale.MaxPercent + 1;
        }
        double median = Median();
        if (median > _budget)
        {
            _calm = 0;
            _steady = 0;
            return Lower(median);
        }
        int up = Math.Min(RenderScale.MaxPercent, Percent + StepPercent);
        if (_probeWindows > 0 && up > Percent && up < _barred && ++_steady >= _probeWindows)
        {
            _steady = 0;
            _calm = 0;
            Percent = up;
            _lastWasRaise = true;
            return true;
        }
        double ratio = up / (double)Percent;
        if (up > Percent && up < _barred && median * ratio * ratio <= _budget * RaiseMargin)
        {
            if (++_calm >= CalmWindowsToRaise)
            {
                _calm = 0;
                _steady = 0;
                Percent = up;
                _lastWasRaise = true;
                return true;
            }
        }
        else
        {
            _calm = 0;
        }
        return false;
    }

    private bool Lower(double median)
    {
        // Bar this scale from coming back for a while; longer if it was just raised to and ran over again.
        _barred = Percent;
        _barLength = _lastWasRaise ? Math.Min(LongestBarWindows, _barLength * 2) : _barLength;
        _barLeft = _barLength;
        _lastWasRaise = false;
        // Aim a tenth under the budget: pixels go with the square of the scale. With vsync a frame that
        // misses lasts a whole refresh more whatever it was short of, so the time says nothing of how far
        // to go: one step.
        double aim = Percent * Math.Sqrt(_budget * 0.9 / median);
        int target = _probeWindows > 0 ? Percent - StepPercent : (int)(aim / StepPercent) * StepPercent;
        target = Math.Min(target, Percent - StepPercent);
        target = Math.Max(target, FloorPercent);
        if (target >= Percent)
        {
            return false;
        }
        Percent = target;
        return true;
    }

    private void Restart()
    {
        _count = 0;
        _calm = 0;
        _steady = 0;
        _barred = RenderScale.MaxPercent + 1;
        _barLeft = 0;
        _barLength = FirstBarWindows;
        _lastWasRaise = false;
    }

    private double Median()
    {
        Array.Copy(_window, _sorted, WindowFrames);
        Array.Sort(_sorted);
        return (_sorted[(WindowFrames - 1) / 2] + _sorted[WindowFrames / 2]) * 0.5;
    }
}
