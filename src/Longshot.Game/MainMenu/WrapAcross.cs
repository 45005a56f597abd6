using System.Numerics;
using Longshot.Engine.Core;

namespace Longshot.Game.MainMenu;
/// <summary>
/// Brings an object that drifts off one side of the view back in from the other,
/// so the menu's clouds drift across for ever.
/// </summary>
public sealed class WrapAcross : Behaviour
{
    /// <summary>Half the width, in world units, of the strip the object stays in.</summary>
    public float HalfWidth = 11f;

    protected override void Update()
    {
        Vector3 p = Transform.Position;
        if (p.X > HalfWidth)
        {
            Transform.Position = p with { X = -HalfWidth };
        }
        else if (p.X < -HalfWidth)
        {
            Transform.Position = p with { X = HalfWidth };
        }
    }
}
