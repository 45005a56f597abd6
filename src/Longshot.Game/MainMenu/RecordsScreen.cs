using System.Globalization;
using Longshot.Engine.Core;
using Longshot.Engine.UI;
using Longshot.Game.Mission;
using Longshot.Game.Progression;
using Longshot.Game.SceneRegistry;
using Longshot.Game.Settings;

namespace Longshot.Game.MainMenu;

/// <summary>
/// The main menu's records box: the bests of both campaigns side by side, ten levels a page (one area of
/// each): for a Sniper level its stars, best accuracy, longest hit and fastest time, for a Rider course its
/// best time; "—" where there is none yet. Under them the two replay switches, the bullet camera and the
/// ride's ghost, saved with the settings when the box closes. Read from the saves each time it opens.
/// </summary>
public sealed class RecordsScreen : Behaviour
{
    public const int LevelsPerPage = 10;
    public const int Pages = MissionController.MaxLevel / LevelsPerPage;
    public const string NoRecord = "\u2014";

    /// <summary>The box (hidden while closed).</summary>
    public GameObject? Box;

    /// <summary>The menu's play box, hidden while the records show.</summary>
    public GameObject? PlayBox;

    /// <summary>Objects hidden while the box is open (the title and subtitle behind it).</summary>
    public GameObject?[] HideWhileOpen = Array.Empty<GameObject?>();

    /// <summary>Per row of the page: the Sniper level's number, stars, accuracy, longest hit and time labels.</summary>
    public Label[][] SniperRows = Array.Empty<Label[]>();

    /// <summary>Per row of the page: the Rider course's number and best time labels.</summary>
    public Label[][] RiderRows = Array.Empty<Label[]>();

    public Label? PageText;

    public Label? BulletCameraText;

    public Label? GhostText;

    /// <summary>The page shown, 0 for levels 1 to 10.</summary>
    public int Page { get; private set; }

    public bool IsOpen => Box != null && Box.ActiveSelf;

    public void Open()
    {
        SaveKeys.PlayButtonSound();
        Page = 0;
        Refresh();
        Show(PlayBox, false);
        foreach (GameObject? go in HideWhileOpen)
        {
            Show(go, false);
        }
        Show(Box, true);
    }

    /// <summary>Closes the box and saves the replay switches with the settings.</summary>
    public void Close()
    {
        SaveKeys.PlayButtonSound();
        GameSettings.Current.Save();
        Show(Box, false);
        foreach (GameObject? go in HideWhileOpen)
        {
            Show(go, true);
        }
        Show(PlayBox, true);
    }

    public void NextPage() => Turn(1);

    public void PreviousPage() => Turn(-1);

    public void ToggleBulletCamera()
    {
        SaveKeys.PlayButtonSound();
        GameSettings.Current.BulletCamera = !GameSettings.Current.BulletCamera;
        Refresh();
    }

    public void ToggleGhost()
    {
        SaveKeys.PlayButtonSound();
        GameSettings.Current.Ghost = !GameSettings.Current.Ghost;
        Refresh();
    }

    /// <summary>The Sniper campaign's progress, handed in by the builder; the campaigns' own when none was.</summary>
    public Progress? SniperProgress { get; set; }

    /// <summary>The Rider campaign's progress, handed in by the builder; the campaigns' own when none was.</summary>
    public Progress? RiderProgress { get; set; }

    /// <summary>Reads both saves and fills the page.</summary>
    public void Refresh()
    {
        Progress sniper = SniperProgress ?? Campaigns.ProgressOf(Campaigns.Sniper);
        Progress rider = RiderProgress ?? Campaigns.ProgressOf(Campaigns.Rider);
        int first = Page * LevelsPerPage + 1;
        for (int i = 0; i < SniperRows.Length; i++)
        {
            int level = first + i;
            Label[] row = SniperRows[i];
            LevelRecord record = sniper.LevelRecord(level);
            int stars = sniper.Stars(level);
            row[0].Text = Number(level);
            row[1].Text = stars >= 1 ? new string('\u2605', stars) + new string('\u2606', LevelStars.Most - stars) : NoRecord;
            row[2].Text = record.Exists ? LevelRecords.Percent(record.AccuracyPerMille) : NoRecord;
            row[3].Text = record.Exists ? LevelRecords.Metres(record.LongestCm) : NoRecord;
            row[4].Text = record.Exists ? LevelRecords.Clock(record.TimeMs) : NoRecord;
        }
        for (int i = 0; i < RiderRows.Length; i++)
        {
            int course = first + i;
            Label[] row = RiderRows[i];
            int? best = rider.BestTime(course);
            row[0].Text = Number(course);
            row[1].Text = best is int ms ? LevelRecords.Clock(ms) : NoRecord;
        }
        if (PageText != null)
        {
            PageText.Text = "LEVELS " + Number(first) + "\u2013" + Number(first + LevelsPerPage - 1);
        }
        if (BulletCameraText != null)
        {
            BulletCameraText.Text = "BULLET CAMERA: " + (GameSettings.Current.BulletCamera ? "ON" : "OFF");
        }
        if (GhostText != null)
        {
            GhostText.Text = "GHOST: " + (GameSettings.Current.Ghost ? "ON" : "OFF");
        }
    }

    private void Turn(int by)
    {
        SaveKeys.PlayButtonSound();
        Page = (Page + by + Pages) % Pages;
        Refresh();
    }

    private static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Show(GameObject? go, bool shown)
    {
        if (go != null)
        {
            go.SetActive(shown);
        }
    }
}
