using Longshot.Engine.Core;
using Longshot.Engine.UI;

namespace Longshot.Game.Mission;
/// <summary>
/// Sits on the mission-failed popup and names the cause when it is shown:
/// a red barrel, or an empty gun.
/// </summary>
public sealed class FailReason : Behaviour
{
    public const string BarrelText = "A red barrel went up. Leave the red ones standing.";
    public const string BulletsText = "Out of bullets before the range was clear.";

    public Label? Label { get; set; }

    protected override void OnEnable()
    {
        if (Label != null)
        {
            Label.Text = BombBlast.Happened ? BarrelText : BulletsText;
        }
    }
}
