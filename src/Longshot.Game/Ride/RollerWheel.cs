using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;

namespace Longshot.Game.Ride;

/// <summary>
/// A wheel that rolls with the player's forward input: every frame it turns about its own x axis by
/// 400 degrees a second at full forward input (the virtual axis "Vertical"), backwards for negative input.
/// </summary>
public class RollerWheel : Behaviour
{
    public const string VerticalAxis = "Vertical";

    /// <summary>Degrees per second at full input: 20 × 20.</summary>
    public const float DegreesPerSecond = 20f * 20f;

    protected override void Update()
    {
        float degrees = Time.DeltaTime * DegreesPerSecond * VirtualInput.GetAxis(VerticalAxis);
        if (degrees != 0f && float.IsFinite(degrees))
        {
            Transform.Rotate(Vector3.UnitX, degrees, Space.Self);
        }
    }
}
