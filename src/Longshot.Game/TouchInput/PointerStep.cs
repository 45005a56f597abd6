namespace Longshot.Game.TouchInput;
/// <summary>
/// What the pointer did to an object in one frame: pressed, held, moved, released.
/// Flags, so one frame may hold several; <see cref="ObjectPointer"/> reports it.
/// </summary>
[Flags]
internal enum PointerStep
{
    None = 0,

    /// <summary>The pointer was pressed on the object.</summary>
    Down = 1,

    /// <summary>A frame of a press held on the object, after the press frame and before the release.</summary>
    Drag = 2,

    /// <summary>A drag frame in which the pointer moved.</summary>
    Moved = 4,

    /// <summary>The pointer was released after pressing on the object (wherever it is now).</summary>
    Up = 8,
}
