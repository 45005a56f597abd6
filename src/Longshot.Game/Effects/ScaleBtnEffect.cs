using Longshot.Engine.Core;
using Longshot.Engine.Tweening;

namespace Longshot.Game.Effects;

/// <summary>
/// A button that pulses: its x and y scale swing to 1.1 and back for ever
/// (0.2 s each way, linear), from when the object starts.
/// </summary>
public class ScaleBtnEffect : Behaviour
{
    protected override void Start()
    {
        Tweener.ScaleTo(GameObject, new TweenArgs { X = 1.1f, Y = 1.1f, Time = 0.2f, Ease = EaseType.Linear, Loop = LoopType.PingPong });
    }
}
