namespace Longshot.Engine.Input;

/// <summary>
/// Where a touch is in its life: it began, moved, held still, ended,
/// or was cancelled by the system.
/// </summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
