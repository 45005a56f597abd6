/*
 * Three-way choice for window multisampling; Auto is declared first, so its value is 0 and an
 * unset field holds it.
 */
using System.Globalization;
using Longshot.Engine;
using Longshot.Engine.Audio;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Storage;

namespace Longshot.Game;
/// <summary>Multisampling of the window (see <see cref="GameSettings.AntiAliasing"/>).</summary>
public enum AntiAliasing
{
    Auto,
    On,
    Off,
}
