namespace Longshot.Engine.Storage;

/// <summary>The desktop platforms whose conventions the game follows for its files.</summary>
public enum HostPlatform
{
    /// <summary>Linux and the other Unix systems that follow the XDG base directories.</summary>
    Linux,

    Windows,

    MacOS,
}
