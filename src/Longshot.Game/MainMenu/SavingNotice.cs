using Longshot.Engine.Core;
using Longshot.Engine.UI;
using Longshot.Game.Levels;
using Longshot.Game.SceneRegistry;
using Longshot.Game.Settings;

namespace Longshot.Game.MainMenu;

/// <summary>
/// A strip on the main menu that tells the player when progress or settings are not being saved this run
/// (a save or settings file that could not be read is left alone), and why, and when a level file of the level
/// folder is not played for an error (its file, line and column). Hidden when everything saves and plays.
/// </summary>
public class SavingNotice : Behaviour
{
    /// <summary>The most characters of one level file's error the strip shows.</summary>
    private const int MaxLevelNote = 150;

    /// <summary>Past this many characters the notice is written smaller, so that it stays inside the strip.</summary>
    private const int LongNotice = 240;

    /// <summary>The line the notice is written into.</summary>
    public Label? Text;

    /// <summary>The notice for this run, or null when every file saves and every level file in the level folder is played.</summary>
    public static string? Compose()
    {
        var notes = new List<string>(Campaigns.NotSavingNotes());
        if (GameSettings.Current.NotSavingNote is string settings)
        {
            notes.Add(settings);
        }
        var parts = new List<string>();
        if (notes.Count > 0)
        {
            parts.Add("NOT SAVING: " + string.Join("; ", notes)
                + ". The file is left as it was and the game plays on without saving it; fix it and start again.");
        }
        IReadOnlyList<string> levels = LevelFiles.Notes();
        if (levels.Count > 0)
        {
            // The strip holds about three lines; the log has each error whole.
            IEnumerable<string> shown = levels.Select(n => n.Length > MaxLevelNote ? n[..(MaxLevelNote - 1)] + "…" : n);
            parts.Add("LEVEL FILE NOT PLAYED: " + string.Join("; ", shown) + ". The built-in levels are played instead.");
        }
        return parts.Count == 0 ? null : string.Join("\n", parts);
    }

    protected override void Start()
    {
        string? notice = Compose();
        if (notice == null)
        {
            GameObject.SetActive(false);
            return;
        }
        if (Text != null)
        {
            Text.Text = notice;
            if (notice.Length > LongNotice)
            {
                Text.FontSize = MathF.Min(Text.FontSize, 15f);
            }
        }
    }
}
