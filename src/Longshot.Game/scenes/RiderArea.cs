using System.Numerics;
using Longshot.Engine;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;

namespace Longshot.Game;
/// <summary>The four looks of the ride courses.</summary>
public enum RiderArea
{
    CityStreets = 1,
    Docks = 2,
    MountainRoad = 3,
    NightHighway = 4,
}
