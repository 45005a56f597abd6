using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Shows the mission's briefing card a moment after the mission starts (its <see cref="BookReadingScript"/>
/// then types into the story label) and puts it away a few seconds after the last letter, or at once when
/// the mission is decided. Runs on game time, so a pause holds it.
/// </summary>
public sealed class BriefingCard : Behaviour
{
    /// <summary>Seconds from the mission's first frame to the card.</summary>
    public const float ShowAfter = 0.6f;

    /// <summary>Seconds the card stays after its last letter.</summary>
    public const float StayAfterTyping = 5f;

    public GameObject? Card;

    private BookReadingScript? _typing;
    private gameControler? _controller;
    private float _shownFor = -1f;
    private float _typingTime;
    private bool _done;

    protected override void Start()
    {
        _controller = FindObjectOfType<gameControler>();
        _typing = Card != null ? Card.GetComponent<BookReadingScript>() : null;
        if (Card == null || _typing == null)
        {
            Log.Warning($"{this}: no briefing card with its typing set; the mission starts without a briefing");
            _done = true;
            return;
        }
        Invoke(nameof(Show), ShowAfter);
    }

    /// <summary>Puts the card up; its typing starts as it is shown.</summary>
    public void Show()
    {
        if (_done || Card == null || _typing == null || Decided())
        {
            return;
        }
        Card.SetActive(true);
        int i = BookReadingScript.TextIndexFor(Preferences.GetInt(gameConstants.currentLevel));
        string text = _typing.story != null && i < _typing.story.Length ? _typing.story[i] ?? string.Empty : string.Empty;
        _typingTime = _typing.waitTime1 + text.Length * _typing.waitTime2;
        _shownFor = 0f;
    }

    protected override void Update()
    {
        if (_done || _shownFor < 0f || Card == null)
        {
            return;
        }
        _shownFor += Time.DeltaTime;
        if (Decided() || _shownFor >= _typingTime + StayAfterTyping)
        {
            Card.SetActive(false);
            _done = true;
        }
    }

    private bool Decided() => _controller != null && (_controller.gameWin || _controller.gameOver);
}
