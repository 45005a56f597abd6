using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Timing;
using Longshot.Game.Settings;

namespace Longshot.Game.Mission;

/// <summary>
/// Shows the mission's briefing card a moment after the mission starts and puts it away a few seconds after
/// the last letter, or at once when the mission is decided. The briefing key closes the card and opens it
/// again with the whole briefing. Runs on game time, so a pause holds it.
/// </summary>
/// <remarks>
/// The card's <see cref="BriefingTypewriter"/> types into the story label. The briefing key is the virtual
/// button <see cref="MissionSceneUi.BriefingButton"/>, Tab by default, or the pad's briefing button, View /
/// Back by default; reopened, the card stays until the key closes it or the mission is decided. The card only
/// shows text, so the mission's clock and outcome do not notice.
/// </remarks>
public sealed class BriefingCard : Behaviour
{
    /// <summary>Seconds from the mission's first frame to the card.</summary>
    public const float ShowAfter = 0.6f;

    /// <summary>Seconds the card stays after its last letter.</summary>
    public const float StayAfterTyping = 5f;

    public GameObject? Card;

    private BriefingTypewriter? _typing;
    private MissionController? _controller;
    private float _shownFor = -1f;
    private float _typingTime;
    private bool _done;

    protected override void Start()
    {
        _controller = FindObjectOfType<MissionController>();
        _typing = Card != null ? Card.GetComponent<BriefingTypewriter>() : null;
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
        string text = ChosenText();
        _typingTime = _typing.LetterSeconds + text.Length * _typing.WaitTime2;
        _shownFor = 0f;
    }

    /// <summary>True while the card is up because the player asked for it again.</summary>
    public bool Recalled { get; private set; }

    /// <summary>The briefing key: closes a shown card, opens it again (typed out in full) otherwise.</summary>
    public void Toggle()
    {
        if (Card == null || _typing == null)
        {
            return;
        }
        if (Card.ActiveSelf)
        {
            Card.SetActive(false);
            _done = true;
            Recalled = false;
            return;
        }
        if (Decided())
        {
            return;
        }
        // The whole text at once: the typing would add it to the label a second time.
        _typing.Enabled = false;
        if (_controller != null && _controller.StoryText != null)
        {
            _controller.StoryText.Text = ChosenText();
        }
        Card.SetActive(true);
        _done = true;
        Recalled = true;
    }

    protected override void Update()
    {
        InputState input = Runtime.Current.Input;
        if ((VirtualInput.ButtonExists(MissionSceneUi.BriefingButton) && VirtualInput.GetButtonDown(MissionSceneUi.BriefingButton))
            || input.PadButtonPressed(GameSettings.Current.PadBindings.ButtonOf(Controls.Briefing)))
        {
            Toggle();
        }
        if (Recalled && Card != null && Decided())
        {
            Card.SetActive(false);
            Recalled = false;
        }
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

    private string ChosenText()
    {
        int i = BriefingTypewriter.TextIndexFor(_typing?.BriefedLevel ?? 0);
        return _typing?.Story != null && i < _typing.Story.Length ? _typing.Story[i] ?? string.Empty : string.Empty;
    }

    private bool Decided() => _controller != null && _controller.State is MissionState.Won or MissionState.Lost;
}
