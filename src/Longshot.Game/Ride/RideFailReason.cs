/*
 * Decides the failure text from where the board is at the moment the popup is enabled, not from a
 * recorded cause, so the label, board and water list must be set before then.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.UI;
using Longshot.Game.Characters;

namespace Longshot.Game.Ride;
/// <summary>
/// Sits on a ride's failure popup and, when the popup is shown,
/// says what ended the ride: the water or the second crash.
/// </summary>
public sealed class RideFailReason : Behaviour
{
    public const string WaterText = "The board went into the water.";
    public const string CrashText = "Two crashes end the ride. Land on the road and keep off the traffic.";

    public Label? Label { get; set; }

    public GameObject? Board { get; set; }

    public IReadOnlyList<WaterHazard> Water { get; set; } = Array.Empty<WaterHazard>();

    protected override void OnEnable()
    {
        if (Label != null)
        {
            Label.Text = InWater() ? WaterText : CrashText;
        }
    }

    private bool InWater()
    {
        // Without a board the popup falls back to the crash text.
        if (Board == null)
        {
            return false;
        }
        Vector3 at = Board.Transform.Position;
        for (int i = 0; i < Water.Count; i++)
        {
            BoxCollider? box = Water[i] != null ? Water[i].GetComponent<BoxCollider>() : null;
            if (box == null)
            {
                continue;
            }
            // Measuring from the box's centre in its own space lets one half-size comparison per
            // axis do, even for a turned box.
            Vector3 local = box.Transform.InverseTransformPoint(at) - box.Center;
            // The extra 1 per side counts a board just outside as in the water: a box 2 high
            // reaches 2 from its centre, not 1.
            Vector3 half = box.Size * 0.5f + new Vector3(1f);
            if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z)
            {
                return true;
            }
        }
        return false;
    }
}
