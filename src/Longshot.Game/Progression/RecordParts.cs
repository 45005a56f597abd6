namespace Longshot.Game.Progression;
/// <summary>
/// Which figures of a run beat the record kept before it (all of them on a level's first record),
/// as flags; the win panel marks those "NEW BEST".
/// </summary>
[Flags]
public enum RecordParts
{
    None = 0,
    Shots = 1,
    Hits = 2,
    Accuracy = 4,
    Longest = 8,
    Time = 16,
}
