using Longshot.Engine.Core;
using Longshot.Engine.UI;

namespace Longshot.Game.MainMenu;

/// <summary>
/// Puts the waiting text into its label on the first frame,
/// so a panel built ahead shows it once it opens.
/// </summary>
public class WaitingText : Behaviour
{
    /// <summary>What the label shows (with the trailing blank).</summary>
    public const string DefaultText = "Please Wait ... ";

    /// <summary>The label, set in the scene.</summary>
    public Label? StartingText;

    protected override void Start()
    {
        if (StartingText == null)
        {
            Log.Warning($"{this}: no label set; the waiting text is not shown");
            return;
        }
        StartingText.Text = DefaultText;
    }
}
