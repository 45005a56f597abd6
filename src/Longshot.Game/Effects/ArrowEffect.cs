using Longshot.Engine.Core;
using Longshot.Engine.Tweening;

namespace Longshot.Game.Effects;

/// <summary>
/// A hint arrow that breathes: its x scale swings to 0.98 and back for ever
/// (0.1 units per second, linear), from when the object starts.
/// </summary>
public class ArrowEffect : Behaviour
{
    protected override void Start()
    {
        Tweener.ScaleTo(GameObject, new TweenArgs { X = 0.98f, Speed = 0.1f, Ease = EaseType.Linear, Loop = LoopType.PingPong });
    }
}
