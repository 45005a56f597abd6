using System.Globalization;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;
using Longshot.Game.Mission;

namespace Longshot.Game.Ride;

/// <summary>
/// A minutes-and-seconds countdown: while <see cref="GameManager.TimerRunning"/> is set it counts down on
/// game time, shows "minutes:seconds" (1 minute 5 seconds reads 1:5) and clears the flag at 0:0. On a timed
/// level the end of the time fails the mission with the time-over outcome.
/// </summary>
/// <remarks>
/// The time shows in the text mesh on its own object and, when one is set, in a HUD label. On a timed level
/// (<see cref="StartOnFirstFrame"/>) it starts with the mission.
/// </remarks>
public class TimeHandler : Behaviour
{
    /// <summary>The text mesh on this object, looked up on the first frame.</summary>
    public TextMesh? Timer;

    /// <summary>A HUD label that shows the countdown as well (optional).</summary>
    public Label? TimerLabel;

    public float Seconds = 50f;

    public float Minutes = 0f;

    /// <summary>Runs from 100 down to 0 once a second.</summary>
    public float Milliseconds = 0f;

    /// <summary>A timed level: the countdown starts on the first frame and its end is the time-over outcome.</summary>
    public bool StartOnFirstFrame;

    /// <summary>The mission controller, looked up on the first frame.</summary>
    public MissionController? GameControler;

    /// <summary>The most minutes whose texts are made ahead, so the countdown builds no text while it runs.</summary>
    private const int PreparedMinutes = 99;

    private string?[,]? _texts;
    private float _shownMinutes = float.NaN;
    private float _shownSeconds = float.NaN;
    private bool _startedHere;

    /// <summary>The text last shown.</summary>
    public string Shown { get; private set; } = string.Empty;

    protected override void Start()
    {
        Timer = GetComponent<TextMesh>();
        GameControler = FindObjectOfType<MissionController>();
        if (Timer == null && TimerLabel == null)
        {
            Log.Warning($"{this}: no text mesh on the object and no label set; the countdown is not shown");
        }
        PrepareTexts();
        if (StartOnFirstFrame)
        {
            if (GameControler == null)
            {
                Log.Warning($"{this}: there is no mission controller in the scene; the end of the time changes nothing");
            }
            StartTimer();
        }
    }

    /// <summary>Starts (or resumes) the countdown.</summary>
    public void StartTimer()
    {
        GameManager.Instance.TimerRunning = true;
        _startedHere = true;
    }

    protected override void Update()
    {
        GameManager gm = GameManager.Instance;
        if (!gm.TimerRunning)
        {
            return;
        }
        if (Milliseconds <= 0f)
        {
            if (Seconds <= 0f)
            {
                Minutes -= 1f;
                Seconds = 59f;
            }
            else
            {
                Seconds -= 1f;
            }
            Milliseconds = 100f;
        }
        Milliseconds -= 100f * Time.DeltaTime;
        if (Minutes < 1f && Milliseconds < 1f && Seconds < 1f)
        {
            gm.TimerRunning = false;
            if (StartOnFirstFrame)
            {
                TimeUp();
            }
        }
        Show();
    }

    /// <summary>The time is up: a mission still under way ends with the time-over outcome.</summary>
    public void TimeUp()
    {
        MissionController? c = GameControler;
        if (c == null || !c.TimeOut())
        {
            return;
        }
        c.HideControls();
        c.ShowFailOutcome();
    }

    protected override void OnDestroy()
    {
        // A countdown left running would start the next timed scene's clock before its level asks for it.
        if (_startedHere)
        {
            GameManager.Instance.TimerRunning = false;
        }
    }

    private void Show()
    {
        if (Minutes == _shownMinutes && Seconds == _shownSeconds)
        {
            return;
        }
        _shownMinutes = Minutes;
        _shownSeconds = Seconds;
        Shown = Text(Minutes, Seconds);
        if (Timer != null)
        {
            Timer.Text = Shown;
        }
        if (TimerLabel != null)
        {
            TimerLabel.Text = Shown;
        }
    }

    /// <summary>The texts of every whole minute and second the countdown can show from its start values.</summary>
    private void PrepareTexts()
    {
        int minutes = WholeIn(Minutes, PreparedMinutes) ? (int)Minutes : 0;
        int seconds = WholeIn(Seconds, 999) ? Math.Max(59, (int)Seconds) : 59;
        _texts = new string?[minutes + 1, seconds + 1];
        for (int m = 0; m <= minutes; m++)
        {
            for (int s = 0; s <= seconds; s++)
            {
                _texts[m, s] = Format(m, s);
            }
        }
    }

    private string Text(float minutes, float seconds)
    {
        string?[,]? texts = _texts;
        if (texts != null && WholeIn(minutes, texts.GetLength(0) - 1) && WholeIn(seconds, texts.GetLength(1) - 1))
        {
            return texts[(int)minutes, (int)seconds] ??= Format(minutes, seconds);
        }
        return Format(minutes, seconds);
    }

    private static bool WholeIn(float v, int max) => v >= 0f && v <= max && v == MathF.Floor(v);

    /// <summary>"minutes:seconds" in the plain number format: whole values without decimals or leading zeros.</summary>
    public static string Format(float minutes, float seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1}", minutes, seconds);
}
