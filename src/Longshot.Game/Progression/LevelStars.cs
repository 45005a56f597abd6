using System.Globalization;
using Longshot.Game.SceneRegistry;

namespace Longshot.Game.Progression;

/// <summary>
/// The stars of a won level, 1 to 3, by the bullets left over at the win: of the bullets the level gives
/// beyond one per target, half or more left earn 3 stars, a quarter or more 2, fewer 1. A level with no
/// bullets to spare earns 3. The best result is kept in the campaign's save under "stars&lt;N&gt;" (N the level
/// number); a level won before stars were kept reads 0, which shows none.
/// </summary>
public static class LevelStars
{
    public const int Most = 3;

    /// <summary>The save key of level <paramref name="level"/>'s stars, "stars12" for level 12.</summary>
    public static string Key(int level) => "stars" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stars earned by a win with <paramref name="left"/> of <paramref name="budget"/> bullets left on a level of <paramref name="targets"/> targets.</summary>
    public static int Earned(int budget, int targets, int left)
    {
        int spare = budget - Math.Max(0, targets);
        if (spare <= 0)
        {
            return Most;
        }
        int kept = Math.Max(0, left);
        if (kept * 2 >= spare)
        {
            return 3;
        }
        return kept * 4 >= spare ? 2 : 1;
    }

    /// <summary>The stars kept for level <paramref name="level"/>: 0 (none yet) to 3; anything else stored reads 0.</summary>
    public static int Read(int level) => Campaigns.ActiveProgress.Stars(level);

    internal static int Read(Progress progress, int level)
    {
        int stars = progress.Value(Key(level));
        return stars is >= 1 and <= Most ? stars : 0;
    }

    /// <summary>Keeps <paramref name="stars"/> for <paramref name="level"/> when they beat what is kept; returns the stars kept now.</summary>
    public static int Record(int level, int stars) => Campaigns.ActiveProgress.KeepStars(level, stars);

    internal static int Record(Progress progress, int level, int stars)
    {
        int best = Read(progress, level);
        int earned = Math.Clamp(stars, 1, Most);
        if (level < 1 || earned <= best)
        {
            return best;
        }
        return progress.Save(Key(level), earned) ? earned : best;
    }
}
