using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;
using Longshot.Game.Levels;

namespace Longshot.Game.LevelSelection;
/// <summary>
/// The line under the level grid: the chosen level with its bullets and bottles, or why play will not
/// start it. The play button is shown in the accent colour when the choice can be played and greyed
/// when it is locked. The text is rebuilt only when the choice changes.
/// </summary>
public sealed class LevelSelectionCaption : Behaviour
{
    private int _shown = int.MinValue;

    public LevelChooser? Handler { get; set; }

    public Label? Caption { get; set; }

    public Image? PlayFill { get; set; }

    public Color Accent { get; set; } = Color.White;

    public IReadOnlyList<SniperLevel> Levels { get; set; } = Array.Empty<SniperLevel>();

    /// <summary>The area the screen shows.</summary>
    public int Area { get; set; } = 1;

    /// <summary>Area titles by area (index = area − 1); empty for the Sniper titles.</summary>
    public string[] AreaTitles { get; set; } = Array.Empty<string>();

    protected override void Update()
    {
        if (Handler == null || Caption == null)
        {
            return;
        }
        int level = Handler.SelectedLevel;
        if (level == _shown)
        {
            return;
        }
        _shown = level;
        int unlocked = Handler.Progress.UnlockedLevels;
        bool playable = level >= 1 && level <= unlocked;
        string number = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (level < 1)
        {
            Caption.Text = "PICK A LEVEL";
        }
        else if (!playable)
        {
            Caption.Text = "LEVEL " + number + " IS LOCKED  ·  WIN LEVEL " + (level - 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " TO OPEN IT";
        }
        else
        {
            // A level of another area (the one stored from an earlier visit) says where it is.
            int area = (level - 1) / LevelChooser.LevelsPerArea + 1;
            string title = area >= 1 && area <= AreaTitles.Length ? AreaTitles[area - 1] : LevelSelectionScene.TitleOf(area);
            string where = area == Area ? string.Empty : "  ·  " + title;
            string stats = string.Empty;
            if (level <= Levels.Count)
            {
                SniperLevel data = Levels[level - 1];
                stats = "  ·  " + data.Bullets + " BULLETS  ·  " + data.Targets + (data.Targets == 1 ? " BOTTLE" : " BOTTLES");
            }
            Caption.Text = "LEVEL " + number + where + stats;
        }
        Caption.Color = playable ? Color.White : Color.FromHex("#F0B8B0");
        if (PlayFill != null)
        {
            PlayFill.Color = playable ? Accent : Color.FromHex("#6B7178", 0.9f);
        }
    }
}
