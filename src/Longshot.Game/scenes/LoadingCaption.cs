using System.Numerics;
using Longshot.Engine;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;

namespace Longshot.Game;
/// <summary>Names the level being loaded on a loading panel, from the level stored when play was pressed.</summary>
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
