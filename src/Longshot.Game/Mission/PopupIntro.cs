using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;

namespace Longshot.Game.Mission;
/// <summary>
/// Scales and fades a popup in over a fraction of a second of real time whenever it is shown (the game
/// may be frozen behind it).
/// </summary>
public sealed class PopupIntro : Behaviour
{
    public const float Seconds = 0.22f;

    private float _t;

    public Transform? Card { get; set; }

    public CanvasGroup? Group { get; set; }

    protected override void OnEnable()
    {
        _t = 0f;
        Apply(0f);
    }

    protected override void Update()
    {
        if (_t >= Seconds)
        {
            return;
        }
        _t = MathF.Min(Seconds, _t + Time.UnscaledDeltaTime);
        Apply(_t / Seconds);
    }

    private void Apply(float k)
    {
        float e = 1f - (1f - k) * (1f - k);
        if (Card != null)
        {
            Card.LocalScale = new Vector3(0.86f + 0.14f * e);
        }
        if (Group != null)
        {
            Group.Alpha = e;
        }
    }
}
