using System.Numerics;
using Longshot.Engine;
using Longshot.Engine.Audio;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Physics2D;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.UI;

namespace Longshot.Game;
/// <summary>Brings an object that drifts off one side of the view back in from the other.</summary>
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
