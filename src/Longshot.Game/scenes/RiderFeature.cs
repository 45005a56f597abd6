using System.Numerics;
using Longshot.Engine;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;

namespace Longshot.Game;
/// <summary>A feature of a course, from <see cref="Start"/> to <see cref="End"/> metres along the road.</summary>
public readonly record struct RiderFeature(RiderFeatureKind Kind, float Start, float End);
