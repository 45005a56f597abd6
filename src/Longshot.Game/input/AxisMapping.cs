/*
 * Pairs an axis kind with an axis name; a new instance starts as a named axis, the horizontal one.
 */
using System.Numerics;
using Longshot.Engine;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;

namespace Longshot.Game;
/// <summary>The axis <see cref="calibrationInput"/> feeds.</summary>
public class AxisMapping
{
    public MappingType type = MappingType.NamedAxis;

    public string axisName = ballControlScript.HorizontalAxis;
}
