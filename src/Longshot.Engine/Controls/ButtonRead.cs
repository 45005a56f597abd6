namespace Longshot.Engine.Controls;

internal enum ButtonRead
{
    Held,
    Down,
    Up,
}
