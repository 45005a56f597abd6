using Longshot.Engine.Input;

namespace Longshot.Engine.Controls;

/// <summary>
/// The keys <see cref="DesktopBindings"/> reads for its fixed meanings: the four move keys (the arrows move
/// too), the fire key (the left button fires too), the reload key, and the scope's key, which the help
/// lists (the rig reads it).
/// </summary>
public readonly record struct DesktopKeys(
    KeyCode Forward, KeyCode Back, KeyCode Left, KeyCode Right, KeyCode Fire, KeyCode Scope, KeyCode Reload)
{
    /// <summary>W A S D, Space, the right button and R.</summary>
    public static DesktopKeys Default { get; } =
        new(KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D, KeyCode.Space, KeyCode.Mouse1, KeyCode.R);
}
