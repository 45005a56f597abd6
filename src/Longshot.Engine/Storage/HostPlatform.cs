namespace Longshot.Engine.Storage;

/// <summary>
/// The desktop platforms whose conventions the game follows for its files (Linux, Windows, macOS).
/// Passed to <see cref="SaveLocation"/> so each platform's folders can be worked out and tested anywhere.
/// </summary>
public enum HostPlatform
{
    /// <summary>Linux and the other Unix systems that follow the XDG base directories.</summary>
    Linux,

    Windows,

    MacOS,
}
