using Longshot.Engine.Core;
using Longshot.Engine.Tweening;

namespace Longshot.Game.Effects;

/// <summary>
/// Spins its object backwards for ever from when it starts: three whole turns per cycle, about y at
/// 10° a second for objects tagged "bombPlant" or "heliCam" (108 s a cycle from 0°), about z at 45° a
/// second for any other tag (24 s a cycle). Each cycle restarts from the start angles, which are whole
/// turns away from the end, so the spin never jumps.
/// </summary>
public class LoopRotate : Behaviour
{
    /// <summary>The whole-turn target of one cycle, in degrees.</summary>
    public const float Target = -1080f;

    protected override void Start()
    {
        TweenArgs args;
        if (CompareTag("bombPlant") || CompareTag("heliCam"))
        {
            args = new TweenArgs { Y = Target, Speed = 10f };
        }
        else
        {
            args = new TweenArgs { Z = Target, Speed = 45f };
        }
        args.Loop = LoopType.Loop;
        args.Ease = EaseType.Linear;
        Tweener.RotateTo(GameObject, args);
    }
}
