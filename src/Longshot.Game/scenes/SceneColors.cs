/*
 * Reads the farm area's accent once, when the type is initialised, so the gun screen follows the
 * farm look but not a change made to it later while running.
 */
using System.Globalization;
using System.Numerics;
using Longshot.Engine;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Physics;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.Tweening;
using Longshot.Engine.UI;
using Longshot.Shooter;

namespace Longshot.Game;
/// <summary>Colours the gun screen's components share with its builder.</summary>
internal static class SceneColors
{
    public static readonly Color Accent = MissionSceneAreas.Farm.Accent;
}
