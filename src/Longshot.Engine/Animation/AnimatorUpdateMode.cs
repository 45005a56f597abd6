namespace Longshot.Engine.Animation;

/// <summary>Which clock drives an animator.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: a time scale of 0 freezes the animator.</summary>
    Normal,
    /// <summary>Real time: keeps moving while the game is paused (menus).</summary>
    UnscaledTime,
}
