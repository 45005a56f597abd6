using System.Globalization;
using Longshot.Game.SceneRegistry;

namespace Longshot.Game.Progression;

/// <summary>
/// The per-level records of the Sniper campaign, in its save: fewest shots, most hits, best accuracy, longest
/// hit and fastest time. Each figure keeps its own best, and the keys are written together in one save, so a
/// record is never half kept.
/// </summary>
/// <remarks>
/// The keys: "bestShots&lt;N&gt;" (fewest shots of a win), "bestHits&lt;N&gt;" (most hits),
/// "bestAccuracy&lt;N&gt;" (per mille, highest), "bestLongest&lt;N&gt;" (cm, longest hit) and
/// "bestTime&lt;N&gt;" (ms, fastest). A run that beats none changes nothing. A save from before records has
/// none of the keys and reads as no record.
/// </remarks>
public static class LevelRecords
{
    public static string ShotsKey(int level) => "bestShots" + Number(level);

    public static string HitsKey(int level) => "bestHits" + Number(level);

    public static string AccuracyKey(int level) => "bestAccuracy" + Number(level);

    public static string LongestKey(int level) => "bestLongest" + Number(level);

    public static string TimeKey(int level) => "bestTime" + Number(level);

    /// <summary>The record kept for <paramref name="level"/>, or <see cref="LevelRecord.None"/>.</summary>
    public static LevelRecord Read(int level) => Campaigns.ActiveProgress.LevelRecord(level);

    /// <summary>The record of <paramref name="level"/> as another store holds it (the records screen reads both campaigns).</summary>
    public static LevelRecord Read(int level, Func<string, bool> has, Func<string, int> get)
    {
        if (level < 1 || !has(ShotsKey(level)))
        {
            return LevelRecord.None;
        }
        int shots = get(ShotsKey(level));
        if (shots <= 0)
        {
            return LevelRecord.None;
        }
        return new LevelRecord(true, shots, Math.Max(0, get(HitsKey(level))), Math.Clamp(get(AccuracyKey(level)), 0, 1000),
            Math.Max(0, get(LongestKey(level))), Math.Max(0, get(TimeKey(level))));
    }

    /// <summary>
    /// Keeps what <paramref name="run"/> beats of <paramref name="level"/>'s record, in one save. Returns the
    /// parts it beat (all on a first record; none when the write failed, and the old record stays then) and, in
    /// <paramref name="before"/>, the record as it was.
    /// </summary>
    public static RecordParts Record(int level, RunFigures run, out LevelRecord before) =>
        Campaigns.ActiveProgress.KeepLevelRecord(level, run, out before);

    /// <summary>Keeps what <paramref name="run"/> beats of <paramref name="level"/>'s record in <paramref name="progress"/>.</summary>
    internal static RecordParts Record(Progress progress, int level, RunFigures run, out LevelRecord before)
    {
        before = progress.LevelRecord(level);
        if (level < 1 || run.Shots <= 0)
        {
            return RecordParts.None;
        }
        RecordParts beaten = Compare(before, run);
        if (beaten == RecordParts.None)
        {
            return RecordParts.None;
        }
        LevelRecord kept = Merge(before, run);
        bool saved = progress.SaveAll(
            new KeyValuePair<string, int>(ShotsKey(level), kept.Shots),
            new KeyValuePair<string, int>(HitsKey(level), kept.Hits),
            new KeyValuePair<string, int>(AccuracyKey(level), kept.AccuracyPerMille),
            new KeyValuePair<string, int>(LongestKey(level), kept.LongestCm),
            new KeyValuePair<string, int>(TimeKey(level), kept.TimeMs));
        return saved ? beaten : RecordParts.None;
    }

    /// <summary>The parts of <paramref name="run"/> that beat <paramref name="record"/> (all of them when there is none).</summary>
    public static RecordParts Compare(LevelRecord record, RunFigures run)
    {
        if (!record.Exists)
        {
            return RecordParts.Shots | RecordParts.Hits | RecordParts.Accuracy | RecordParts.Longest | RecordParts.Time;
        }
        RecordParts p = RecordParts.None;
        if (run.Shots < record.Shots)
        {
            p |= RecordParts.Shots;
        }
        if (run.Hits > record.Hits)
        {
            p |= RecordParts.Hits;
        }
        if (run.AccuracyPerMille > record.AccuracyPerMille)
        {
            p |= RecordParts.Accuracy;
        }
        if (run.LongestCm > record.LongestCm)
        {
            p |= RecordParts.Longest;
        }
        if (run.TimeMs < record.TimeMs)
        {
            p |= RecordParts.Time;
        }
        return p;
    }

    /// <summary>The record with every figure <paramref name="run"/> beats taken from it.</summary>
    public static LevelRecord Merge(LevelRecord record, RunFigures run)
    {
        RecordParts p = Compare(record, run);
        return new LevelRecord(
            true,
            (p & RecordParts.Shots) != 0 ? run.Shots : record.Shots,
            (p & RecordParts.Hits) != 0 ? run.Hits : record.Hits,
            (p & RecordParts.Accuracy) != 0 ? run.AccuracyPerMille : record.AccuracyPerMille,
            (p & RecordParts.Longest) != 0 ? run.LongestCm : record.LongestCm,
            (p & RecordParts.Time) != 0 ? run.TimeMs : record.TimeMs);
    }

    /// <summary>"50 %" for 500 per mille; "87.5 %" keeps a half.</summary>
    public static string Percent(int perMille)
    {
        int v = Math.Clamp(perMille, 0, 1000);
        return v % 10 == 0
            ? (v / 10).ToString(CultureInfo.InvariantCulture) + " %"
            : (v / 10).ToString(CultureInfo.InvariantCulture) + "." + (v % 10).ToString(CultureInfo.InvariantCulture) + " %";
    }

    /// <summary>"123.4 m" for 12,340 cm.</summary>
    public static string Metres(int cm) =>
        (Math.Max(0, cm) / 100.0).ToString("0.0", CultureInfo.InvariantCulture) + " m";

    /// <summary>"1:05.3" for 65,300 ms; "9.8 s" under a minute.</summary>
    public static string Clock(int ms)
    {
        int tenths = Math.Max(0, ms) / 100;
        int minutes = tenths / 600;
        int rest = tenths % 600;
        string seconds = (rest / 10).ToString(CultureInfo.InvariantCulture) + "." + (rest % 10).ToString(CultureInfo.InvariantCulture);
        if (minutes == 0)
        {
            return seconds + " s";
        }
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + (rest / 10 < 10 ? "0" : string.Empty) + seconds;
    }

    private static string Number(int level) => level.ToString(CultureInfo.InvariantCulture);
}
