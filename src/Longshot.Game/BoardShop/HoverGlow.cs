using System.Numerics;
using Longshot.Engine.Core;

namespace Longshot.Game.BoardShop;
/// <summary>
/// Keeps a board's hover glow just above the turntable while the board bobs over it,
/// so the glow stays on the turntable rather than riding with the board.
/// </summary>
public sealed class HoverGlow : Behaviour
{
    /// <summary>The surface the glow lies on.</summary>
    public Transform? Floor;

    /// <summary>Height of the glow over <see cref="Floor"/>.</summary>
    public float Lift = 0.07f;

    protected override void LateUpdate()
    {
        if (Floor == null)
        {
            return;
        }
        Vector3 p = Transform.Position;
        float y = Floor.Position.Y + Lift;
        if (p.Y != y)
        {
            Transform.Position = p with { Y = y };
        }
    }
}
