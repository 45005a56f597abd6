using System.Globalization;
using Longshot.Game.SceneRegistry;

namespace Longshot.Game.Progression;

/// <summary>
/// The best ride of each Rider course, in the Rider campaign's save: "bestTime&lt;N&gt;" (ms from the ride's
/// start to the last gate) and "bestSplit&lt;N&gt;_&lt;G&gt;" (ms at gate G of that same ride, 1 the first gate).
/// A faster ride replaces all of them in one save; a slower one changes nothing. A save from before records
/// has none of the keys and reads as no record.
/// </summary>
public static class RideRecords
{
    public static string TimeKey(int course) => "bestTime" + N(course);

    public static string SplitKey(int course, int gate) => "bestSplit" + N(course) + "_" + N(gate);

    /// <summary>The best time of <paramref name="course"/> in ms, or null when there is none.</summary>
    public static int? BestTime(int course) => Campaigns.ActiveProgress.BestTime(course);

    /// <summary>The best time as another store holds it (the records screen reads both campaigns).</summary>
    public static int? BestTime(int course, Func<string, bool> has, Func<string, int> get)
    {
        if (course < 1 || !has(TimeKey(course)))
        {
            return null;
        }
        int ms = get(TimeKey(course));
        return ms > 0 ? ms : null;
    }

    /// <summary>The best ride's time at each of <paramref name="gates"/> gates (ms; null for a gate it has none for).</summary>
    public static int?[] BestSplits(int course, int gates) => Campaigns.ActiveProgress.BestSplits(course, gates);

    internal static int?[] BestSplits(Progress progress, int course, int gates)
    {
        var splits = new int?[Math.Max(0, gates)];
        if (progress.BestTime(course) == null)
        {
            return splits;
        }
        for (int g = 1; g <= splits.Length; g++)
        {
            string key = SplitKey(course, g);
            if (progress.HasValue(key) && progress.Value(key) > 0)
            {
                splits[g - 1] = progress.Value(key);
            }
        }
        return splits;
    }

    /// <summary>Whether <paramref name="timeMs"/> beats the best kept for <paramref name="course"/> (any time beats none).</summary>
    public static bool Beats(int course, int timeMs) => Campaigns.ActiveProgress.BeatsBestTime(course, timeMs);

    /// <summary>
    /// Keeps the ride when it beats the course's best: its time and its time at every gate, in one save. True
    /// when it was kept; false when it is slower (or the write failed, and the old best stays).
    /// </summary>
    public static bool Record(int course, int timeMs, ReadOnlySpan<int> splitsMs) => Campaigns.ActiveProgress.KeepRide(course, timeMs, splitsMs);

    internal static bool Record(Progress progress, int course, int timeMs, ReadOnlySpan<int> splitsMs)
    {
        if (course < 1 || !progress.BeatsBestTime(course, timeMs))
        {
            return false;
        }
        var entries = new KeyValuePair<string, int>[splitsMs.Length + 1];
        entries[0] = new KeyValuePair<string, int>(TimeKey(course), timeMs);
        for (int g = 0; g < splitsMs.Length; g++)
        {
            entries[g + 1] = new KeyValuePair<string, int>(SplitKey(course, g + 1), splitsMs[g]);
        }
        return progress.SaveAll(entries);
    }

    /// <summary>A split as the HUD shows it: "+1.2" behind the best, "−0.8" ahead, tenths of a second.</summary>
    public static string Split(int deltaMs)
    {
        int tenths = (int)Math.Round(Math.Abs(deltaMs) / 100.0, MidpointRounding.AwayFromZero);
        string sign = tenths == 0 ? "\u00b1" : deltaMs > 0 ? "+" : "\u2212";
        return sign + (tenths / 10).ToString(CultureInfo.InvariantCulture) + "." + (tenths % 10).ToString(CultureInfo.InvariantCulture);
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
}
