using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;

namespace Longshot.Game.Effects;

/// <summary>
/// Moves its object steadily in its own axes: (<see cref="speed"/>.x × <see cref="direction"/>.x,
/// <see cref="speed"/>.y × <see cref="direction"/>.y, 0) units per second of game time; with the
/// defaults 3 units per second towards its −x. Drifting clouds and backdrops.
/// </summary>
public class ScrollScript : Behaviour
{
    /// <summary>Units per second on each axis.</summary>
    public Vector2 speed = new(3f, 0f);

    /// <summary>Direction factor on each axis.</summary>
    public Vector2 direction = new(-1f, 0f);

    protected override void Update()
    {
        var velocity = new Vector3(speed.X * direction.X, speed.Y * direction.Y, 0f);
        Vector3 step = velocity * Time.DeltaTime;
        if (step != Vector3.Zero && float.IsFinite(step.X) && float.IsFinite(step.Y))
        {
            Transform.Translate(step, Space.Self);
        }
    }
}
