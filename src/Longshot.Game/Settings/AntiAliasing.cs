namespace Longshot.Game.Settings;
/// <summary>Multisampling of the window (see <see cref="GameSettings.AntiAliasing"/>).</summary>
public enum AntiAliasing
{
    Auto,
    On,
    Off,
}
