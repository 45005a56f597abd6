using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Tweening;

namespace Longshot.Game.Effects;

/// <summary>
/// A button that rocks between +5° and −5° about its z axis for ever, at 45° per second,
/// to draw the eye to it.
/// </summary>
public class ButtonEffect : Behaviour
{
    protected override void Start()
    {
        Transform.Rotate(new Vector3(0f, 0f, 5f), Space.Self);
        Tweener.RotateTo(GameObject, new TweenArgs { Z = -5f, Speed = 45f, Ease = EaseType.Linear, Loop = LoopType.PingPong });
    }
}
