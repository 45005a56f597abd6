using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Tweening;

namespace Longshot.Game.Mission;

/// <summary>
/// Slides a firing platform (a kinematic body) by <see cref="Offset"/> from where it starts and back, for
/// ever, in <see cref="Seconds"/> for the round trip, with a linear tween in its parent's space.
/// </summary>
public sealed class PlatformSlide : Behaviour
{
    public Vector3 Offset;

    public float Seconds = 8f;

    protected override void Start()
    {
        if (!float.IsFinite(Seconds) || Seconds <= 0f)
        {
            Log.Warning($"{this}: a round trip of {Seconds} s is not a time; the platform stays put");
            return;
        }
        Vector3 to = Transform.LocalPosition + Offset;
        Tweener.MoveTo(GameObject, new TweenArgs
        {
            X = to.X,
            Y = to.Y,
            Z = to.Z,
            Time = Seconds / 2f,
            Ease = EaseType.Linear,
            Loop = LoopType.PingPong,
            IsLocal = true,
        });
    }
}
