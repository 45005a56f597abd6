namespace Longshot.Game.Progression;
/// <summary>
/// The figures of one won Sniper run: shots fired, shots that struck a target, the longest of those hits (cm,
/// eye to impact) and the time from the mission's start to the last target down (ms of game time, pauses not
/// counted).
/// </summary>
public readonly record struct RunFigures(int Shots, int Hits, int LongestCm, int TimeMs)
{
    /// <summary>Hits per thousand shots, rounded to the nearest (0 without a shot): 10 shots and 5 hits are 500.</summary>
    public int AccuracyPerMille => Shots <= 0 ? 0 : (int)((Math.Clamp((long)Hits, 0, Shots) * 2000L + Shots) / (2L * Shots));
}
