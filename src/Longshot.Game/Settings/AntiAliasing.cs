namespace Longshot.Game.Settings;
/// <summary>
/// Multisampling of the window (see <see cref="GameSettings.AntiAliasing"/>),
/// chosen in the settings box and put into effect when the window is made.
/// </summary>
public enum AntiAliasing
{
    Auto,
    On,
    Off,
}
