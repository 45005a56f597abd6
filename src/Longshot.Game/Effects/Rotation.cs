using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Tweening;

namespace Longshot.Game.Effects;

/// <summary>
/// A slow spin that runs once: when the object starts it tilts 5° about its own z axis, then turns about z
/// to −15000° at 20° a second (a little over 750 s) and stops there.
/// </summary>
public class Rotation : Behaviour
{
    protected override void Start()
    {
        Transform.Rotate(new Vector3(0f, 0f, 5f), Space.Self);
        Tweener.RotateTo(GameObject, new TweenArgs { Z = -15000f, Speed = 20f, Ease = EaseType.Linear });
    }
}
