namespace Longshot.Game.Progression;
/// <summary>
/// The best figures kept for one level, and which of them the run just recorded beat (or set first).
/// <see cref="LevelRecords"/> reads and writes them; the win panel's table shows them.
/// </summary>
public readonly record struct LevelRecord(bool Exists, int Shots, int Hits, int AccuracyPerMille, int LongestCm, int TimeMs)
{
    public static LevelRecord None => default;
}
