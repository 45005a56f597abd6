using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;

namespace Longshot.Game.Effects;

/// <summary>
/// Moves its object steadily in its own axes: (<see cref="Speed"/>.x × <see cref="Direction"/>.x,
/// <see cref="Speed"/>.y × <see cref="Direction"/>.y, 0) units per second of game time; with the
/// defaults 3 units per second towards its −x. Drifting clouds and backdrops.
/// </summary>
public class ScrollScript : Behaviour
{
    /// <summary>Units per second on each axis.</summary>
    public Vector2 Speed = new(3f, 0f);

    /// <summary>Direction factor on each axis.</summary>
    public Vector2 Direction = new(-1f, 0f);

    protected override void Update()
    {
        var velocity = new Vector3(Speed.X * Direction.X, Speed.Y * Direction.Y, 0f);
        Vector3 step = velocity * Time.DeltaTime;
        if (step != Vector3.Zero && float.IsFinite(step.X) && float.IsFinite(step.Y))
        {
            Transform.Translate(step, Space.Self);
        }
    }
}
