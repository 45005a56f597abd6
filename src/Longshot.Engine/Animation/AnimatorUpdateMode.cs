namespace Longshot.Engine.Animation;

/// <summary>
/// Which clock drives an animator: game time, which stands still at time scale 0, or unscaled time,
/// for characters that move while the game is frozen. Set through <see cref="Animator.UpdateMode"/>.
/// </summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: a time scale of 0 freezes the animator.</summary>
    Normal,
    /// <summary>Real time: keeps moving while the game is paused (menus).</summary>
    UnscaledTime,
}
