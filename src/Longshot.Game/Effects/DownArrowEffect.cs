using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Tweening;

namespace Longshot.Game.Effects;

/// <summary>
/// A hint arrow that bobs 0.2 units down and back up for ever (0.5 s each way, out-sine),
/// held at world z 0.
/// </summary>
public class DownArrowEffect : Behaviour
{
    protected override void Start()
    {
        Vector3 p = Transform.Position;
        Tweener.MoveTo(GameObject, new TweenArgs
        {
            X = p.X,
            Y = p.Y - 0.2f,
            Z = 0f,
            Time = 0.5f,
            Ease = EaseType.EaseOutSine,
            Loop = LoopType.PingPong,
        });
    }
}
