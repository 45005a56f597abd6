using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;

namespace Longshot.Game.MainMenu;
/// <summary>
/// Drifts the title camera slowly sideways and sways its view, on real time,
/// so the title scene stays alive behind the buttons.
/// </summary>
public sealed class TitleCameraDrift : Behaviour
{
    private Vector3 _origin;

    public float Sway { get; set; } = 1.4f;

    protected override void Start() => _origin = Transform.Position;

    protected override void Update()
    {
        float t = Time.UnscaledTime;
        Transform.Position = _origin + new Vector3(MathF.Sin(t * 0.09f) * Sway, MathF.Sin(t * 0.13f) * 0.08f, MathF.Sin(t * 0.05f) * 0.6f);
        Transform.EulerAngles = new Vector3(-3f + MathF.Sin(t * 0.07f) * 0.8f, MathF.Sin(t * 0.06f) * 3.5f, 0f);
    }
}
