using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;

namespace Longshot.Game.LevelSelection;
/// <summary>
/// Sways the backdrop camera of the level selection screen slowly about where it was placed,
/// on real time, so the model behind the buttons never stands quite still.
/// </summary>
public sealed class BackdropDrift : Behaviour
{
    private Vector3 _origin;
    private Vector3 _angles;

    protected override void Start()
    {
        _origin = Transform.Position;
        _angles = Transform.EulerAngles;
    }

    protected override void Update()
    {
        float t = Time.UnscaledTime;
        Transform.Position = _origin + new Vector3(MathF.Sin(t * 0.08f) * 1.2f, MathF.Sin(t * 0.11f) * 0.1f, 0f);
        Transform.EulerAngles = _angles + new Vector3(MathF.Sin(t * 0.07f) * 0.5f, MathF.Sin(t * 0.05f) * 2.5f, 0f);
    }
}
