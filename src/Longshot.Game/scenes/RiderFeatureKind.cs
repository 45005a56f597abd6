using System.Numerics;
using Longshot.Engine;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;

namespace Longshot.Game;
/// <summary>A stretch of a course where the rider must do something.</summary>
public enum RiderFeatureKind
{
    Ramp,
    Gap,
    Water,
    Platform,
    Crossing,
}
