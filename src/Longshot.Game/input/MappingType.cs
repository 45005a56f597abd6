using System.Numerics;
using Longshot.Engine;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;

namespace Longshot.Game;
/// <summary>Which kind of axis <see cref="calibrationInput"/> feeds; only a named axis is fed.</summary>
public enum MappingType
{
    NamedAxis = 0,
    MousePositionX = 1,
    MousePositionY = 2,
    MousePositionZ = 3,
}
