using Longshot.Engine.Core;
using Longshot.Engine.UI;
using Longshot.Game.Progression;
using Longshot.Game.SceneRegistry;

namespace Longshot.Game.LevelSelection;
/// <summary>
/// Names the level being loaded on a loading panel,
/// from the level stored when play was pressed.
/// </summary>
public sealed class LoadingCaption : Behaviour
{
    public Label? Caption { get; set; }

    public string AreaTitle { get; set; } = string.Empty;

    /// <summary>The campaign's progress, handed in by the builder; the active campaign's when none was.</summary>
    public Progress? Progress { get; set; }

    protected override void Start()
    {
        if (Caption == null)
        {
            return;
        }
        int level = (Progress ?? Campaigns.ActiveProgress).CurrentLevel;
        Caption.Text = "LEVEL " + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + "  ·  " + AreaTitle;
    }
}
