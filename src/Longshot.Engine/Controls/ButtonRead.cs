namespace Longshot.Engine.Controls;

/// <summary>
/// Which reading of a virtual button is asked for: held now, pressed this frame, or released this frame.
/// The public button reads of <see cref="VirtualInput"/> pass it on to the state.
/// </summary>
internal enum ButtonRead
{
    Held,
    Down,
    Up,
}
