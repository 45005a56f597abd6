using Longshot.Engine.Core;
using Longshot.Engine.UI;

namespace Longshot.Game.MainMenu;

/// <summary>Puts the waiting text into its label on the first frame.</summary>
public class startText : Behaviour
{
    /// <summary>What the label shows (with the trailing blank).</summary>
    public const string WaitingText = "Please Wait ... ";

    /// <summary>The label, set in the scene.</summary>
    public Label? startingText;

    protected override void Start()
    {
        if (startingText == null)
        {
            Log.Warning($"{this}: no label set; the waiting text is not shown");
            return;
        }
        startingText.Text = WaitingText;
    }
}
