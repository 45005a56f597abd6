using Longshot.Engine.Rendering;
using Longshot.Game.Mission;

namespace Longshot.Game.Screens;
/// <summary>
/// Colours the gun screen's components share with its builder,
/// so the views repaint their labels in the colours the scene was built with.
/// </summary>
internal static class SceneColors
{
    public static readonly Color Accent = MissionSceneAreas.Farm.Accent;
}
