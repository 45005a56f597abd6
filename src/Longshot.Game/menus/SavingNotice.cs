using Longshot.Engine;
using Longshot.Engine.UI;

namespace Longshot.Game;

/// <summary>
/// A strip on the main menu that tells the player when progress or settings are not being saved this run
/// (a save or settings file that could not be read is left alone), and why. Hidden when everything saves.
/// </summary>
public class SavingNotice : Behaviour
{
    /// <summary>The line the notice is written into.</summary>
    public Label? text;

    /// <summary>The notice for this run, or null when every file saves.</summary>
    public static string? Compose()
    {
        var notes = new List<string>(Campaigns.NotSavingNotes());
        if (GameSettings.Current.NotSavingNote is string settings)
        {
            notes.Add(settings);
        }
        if (notes.Count == 0)
        {
            return null;
        }
        return "NOT SAVING: " + string.Join("; ", notes)
            + ". The file is left as it was and the game plays on without saving it; fix it and start again.";
    }

    protected override void Start()
    {
        string? notice = Compose();
        if (notice == null)
        {
            GameObject.SetActive(false);
            return;
        }
        if (text != null)
        {
            text.Text = notice;
        }
    }
}
