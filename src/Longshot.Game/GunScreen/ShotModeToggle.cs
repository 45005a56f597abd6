using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.UI;
using Longshot.Game.Mission;
using Longshot.Game.Progression;
using Longshot.Game.Settings;
using Longshot.Shooter;

namespace Longshot.Game.GunScreen;

/// <summary>
/// The gun screen's switch between the two ways of shooting, kept in the campaign's save ("shotMode"):
/// classic (an instant shot where the crosshair is) and marksman (bullets that fall and drift with the wind,
/// a swaying scope and a breath to hold). Its label names the mode in use; a click changes it.
/// </summary>
public sealed class ShotModeToggle : Behaviour
{
    public const string ClassicText = "SHOTS: CLASSIC";
    public const string MarksmanText = "SHOTS: MARKSMAN";

    public Button? Button { get; set; }

    public Label? Text { get; set; }

    /// <summary>A line under the button that says what the mode does.</summary>
    public Label? Note { get; set; }

    public void Toggle()
    {
        SaveKeys.PlayButtonSound();
        ShooterAdditions.SaveShotMode(ShooterAdditions.SavedShotMode() == ShotMode.Marksman ? ShotMode.Classic : ShotMode.Marksman);
        Refresh();
    }

    protected override void Start()
    {
        Button?.AddListener(Toggle);
        Refresh();
    }

    /// <summary>The marksman note, naming the key that holds the breath ("Drop, wind and sway. Left Shift holds breath.").</summary>
    public static string NoteFor(string breathKey) => "Drop, wind and sway. " + breathKey + " holds breath.";

    private void Refresh()
    {
        bool marksman = ShooterAdditions.SavedShotMode() == ShotMode.Marksman;
        if (Text != null)
        {
            Text.Text = marksman ? MarksmanText : ClassicText;
        }
        if (Note != null)
        {
            Note.Text = marksman ? NoteFor(DesktopBindings.KeyName(GameSettings.Current.Bindings.KeyOf(Controls.HoldBreath))) : "Shots go where the crosshair is.";
        }
    }
}
