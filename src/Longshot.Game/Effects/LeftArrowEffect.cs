using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Tweening;

namespace Longshot.Game.Effects;

/// <summary>
/// A hint arrow that nudges 0.2 units to the right and back for ever (0.5 s each way, out-sine),
/// held at world z 0.
/// </summary>
public class LeftArrowEffect : Behaviour
{
    protected override void Start()
    {
        Vector3 p = Transform.Position;
        Tweener.MoveTo(GameObject, new TweenArgs
        {
            X = p.X + 0.2f,
            Y = p.Y,
            Z = 0f,
            Time = 0.5f,
            Ease = EaseType.EaseOutSine,
            Loop = LoopType.PingPong,
        });
    }
}
