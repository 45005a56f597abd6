using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;

namespace Longshot.Game.BoardShop;
/// <summary>
/// Sits on a shown board in the shop: the board pops up into place when it is shown
/// and bobs gently over its pods.
/// </summary>
public sealed class BoardDisplay : Behaviour
{
    /// <summary>Seconds of the pop into place.</summary>
    public const float PopSeconds = 0.35f;

    private Vector3 _home;
    private bool _homeKnown;
    private float _shownFor;

    protected override void Awake()
    {
        _home = Transform.LocalPosition;
        _homeKnown = true;
    }

    protected override void OnEnable()
    {
        if (!_homeKnown)
        {
            _home = Transform.LocalPosition;
            _homeKnown = true;
        }
        _shownFor = 0f;
        Transform.LocalScale = new Vector3(0.6f);
    }

    protected override void Update()
    {
        _shownFor += Time.DeltaTime;
        float k = MathUtil.Clamp01(_shownFor / PopSeconds);
        // Ease out with a small overshoot.
        const float s = 1.7f;
        float p = k - 1f;
        float grow = 1f + p * p * ((s + 1f) * p + s);
        Transform.LocalScale = new Vector3(0.6f + 0.4f * grow);
        float bob = MathF.Sin(Time.GameTime * 2.2f) * 0.035f;
        Transform.LocalPosition = _home + new Vector3(0f, bob, 0f);
    }
}
