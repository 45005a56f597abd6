namespace Longshot.Engine.Input;

/// <summary>
/// One finger on the screen (the mouse counts as finger 0 where there is no touch screen).
/// Positions and movement in screen pixels; the phase says where the touch is in its life.
/// </summary>
public struct Touch
{
    public int FingerId;

    /// <summary>Position in screen pixels, origin at the top-left.</summary>
    public System.Numerics.Vector2 Position;

    public System.Numerics.Vector2 DeltaPosition;

    public TouchPhase Phase;
}
