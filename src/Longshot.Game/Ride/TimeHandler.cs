using System.Globalization;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;
using Longshot.Game.Mission;

namespace Longshot.Game.Ride;

/// <summary>
/// A minutes-and-seconds countdown. While <see cref="GameManager.b_IsTimeEnable"/> is set it counts down every
/// frame on game time and shows "minutes:seconds" (1 minute 5 seconds reads 1:5) in the text mesh on its own
/// object and, when one is set, in a HUD label; it clears the flag when it reaches 0:0. On a timed level
/// (<see cref="startOnFirstFrame"/>) it starts with the mission, and the end of the time fails the mission
/// under way with the time-over outcome.
/// </summary>
public class TimeHandler : Behaviour
{
    /// <summary>The text mesh on this object, looked up on the first frame.</summary>
    public TextMesh? timer;

    /// <summary>A HUD label that shows the countdown as well (optional).</summary>
    public Label? timerLabel;

    public float f_Seconds = 50f;

    public float f_Munites = 0f;

    /// <summary>Runs from 100 down to 0 once a second.</summary>
    public float f_Miliseconds = 0f;

    /// <summary>A timed level: the countdown starts on the first frame and its end is the time-over outcome.</summary>
    public bool startOnFirstFrame;

    /// <summary>The mission controller, looked up on the first frame.</summary>
    public gameControler? GameControler;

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
        timer = GetComponent<TextMesh>();
        GameControler = FindObjectOfType<gameControler>();
        if (timer == null && timerLabel == null)
        {
            Log.Warning($"{this}: no text mesh on the object and no label set; the countdown is not shown");
        }
        PrepareTexts();
        if (startOnFirstFrame)
        {
            if (GameControler == null)
            {
                Log.Warning($"{this}: there is no mission controller in the scene; the end of the time changes nothing");
            }
            startTimer();
        }
    }

    /// <summary>Starts (or resumes) the countdown.</summary>
    public void startTimer()
    {
        GameManager.Instance.b_IsTimeEnable = true;
        _startedHere = true;
    }

    protected override void Update()
    {
        GameManager gm = GameManager.Instance;
        if (!gm.b_IsTimeEnable)
        {
            return;
        }
        if (f_Miliseconds <= 0f)
        {
            if (f_Seconds <= 0f)
            {
                f_Munites -= 1f;
                f_Seconds = 59f;
            }
            else
            {
                f_Seconds -= 1f;
            }
            f_Miliseconds = 100f;
        }
        f_Miliseconds -= 100f * Time.DeltaTime;
        if (f_Munites < 1f && f_Miliseconds < 1f && f_Seconds < 1f)
        {
            gm.b_IsTimeEnable = false;
            if (startOnFirstFrame)
            {
                timeUp();
            }
        }
        Show();
    }

    /// <summary>The time is up: a mission still under way ends with the time-over outcome.</summary>
    public void timeUp()
    {
        gameControler? c = GameControler;
        if (c == null || !c.TimeOut())
        {
            return;
        }
        c.hideControls();
        c.gameOverFunc();
    }

    protected override void OnDestroy()
    {
        // A countdown left running would start the next timed scene's clock before its level asks for it.
        if (_startedHere)
        {
            GameManager.Instance.b_IsTimeEnable = false;
        }
    }

    private void Show()
    {
        if (f_Munites == _shownMinutes && f_Seconds == _shownSeconds)
        {
            return;
        }
        _shownMinutes = f_Munites;
        _shownSeconds = f_Seconds;
        Shown = Text(f_Munites, f_Seconds);
        if (timer != null)
        {
            timer.Text = Shown;
        }
        if (timerLabel != null)
        {
            timerLabel.Text = Shown;
        }
    }

    /// <summary>The texts of every whole minute and second the countdown can show from its start values.</summary>
    private void PrepareTexts()
    {
        int minutes = WholeIn(f_Munites, PreparedMinutes) ? (int)f_Munites : 0;
        int seconds = WholeIn(f_Seconds, 999) ? Math.Max(59, (int)f_Seconds) : 59;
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
