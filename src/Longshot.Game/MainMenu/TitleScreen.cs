/*
 * Counts down a timed note through _noteLeft, which OnStartPressed fills and Update drains, fading
 * and then hiding the note. Enter goes through Button.Click() and does not call OnStartPressed
 * directly.
 */
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;

namespace Longshot.Game.MainMenu;
/// <summary>
/// The title's controls: Enter or the start button
/// shows the coming-soon note for two seconds.
/// </summary>
public sealed class TitleScreen : Behaviour
{
    public const float NoteSeconds = 2f;

    private float _noteLeft;

    public Button? Button { get; set; }

    public GameObject? Note { get; set; }

    public CanvasGroup? NoteGroup { get; set; }

    public AudioSource? ClickSource { get; set; }

    public AudioClip? ClickClip { get; set; }

    /// <summary>Seconds the note stays up; 0 when it is hidden.</summary>
    public float NoteTimeLeft => _noteLeft;

    protected override void Update()
    {
        if (CurrentInput.GetKeyDown(KeyCode.Return) && Button != null)
        {
            Button.Click();
        }
        if (_noteLeft > 0f)
        {
            // Unscaled time keeps the note's two seconds real even if the game's time scale
            // changes.
            _noteLeft -= Time.UnscaledDeltaTime;
            if (NoteGroup != null)
            {
                // The clamp holds full opacity until 0.3 s remain, then fades linearly: 0.15 s
                // left gives 0.5.
                NoteGroup.Alpha = MathUtil.Clamp01(_noteLeft / 0.3f);
            }
            if (_noteLeft <= 0f)
            {
                // The last frame usually overshoots zero, so this keeps NoteTimeLeft from going
                // negative.
                _noteLeft = 0f;
                Note?.SetActive(false);
            }
        }
    }

    /// <summary>The start button's action.</summary>
    public void OnStartPressed()
    {
        if (ClickSource != null && ClickClip != null)
        {
            ClickSource.PlayOneShot(ClickClip);
        }
        Log.Info("title: start pressed; the campaign opens in a coming update");
        // A repeated press restarts the countdown instead of adding to it.
        _noteLeft = NoteSeconds;
        if (NoteGroup != null)
        {
            // Undoes the previous fade, which left the alpha at 0.
            NoteGroup.Alpha = 1f;
        }
        Note?.SetActive(true);
    }
}
