using System.Globalization;
using System.Text;

namespace Longshot.Game.Levels;

/// <summary>
/// The one line the HUD keeps about what a level asks: what must be brought down and how many ("Shoot 6
/// bottles", "Stop 2 killers before they reach the person"), or, for a ride, the finish. A level with
/// both kinds of target gets two lines, the ones to stop first.
/// </summary>
public static class LevelObjective
{
    /// <summary>
    /// The objective of a Sniper level, from what it holds: the ones to stop before they get where they go
    /// first (killers, runners with their companions, guards, raiders, bombers), then what is only shot
    /// (bottles, racks, prisoners, the helicopter), each half on a line of its own.
    /// </summary>
    public static string Of(SniperLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        int killers = 0, runners = 0, guards = 0, raiders = 0, bombers = 0, prisoners = 0, people = 0;
        foreach (LevelCharacter c in level.Characters)
        {
            switch (c.Role)
            {
                case CharacterRole.Killer: killers++; break;
                case CharacterRole.Runner or CharacterRole.Companion: runners++; break;
                case CharacterRole.Guard: guards++; break;
                case CharacterRole.Enemy: raiders++; break;
                case CharacterRole.Bomber: bombers++; break;
                case CharacterRole.Prisoner: prisoners++; break;
                case CharacterRole.Person: people++; break;
            }
        }
        int bottles = 0;
        foreach (LevelStand s in level.Stands)
        {
            bottles += s.Bottles;
        }

        var stop = new List<(int N, string One, string Many, string Before)>();
        Add(stop, killers, "killer", "killers", people > 1 ? "before they reach the people" : "before they reach the person");
        Add(stop, runners, "runner", "runners", "before they reach the gate");
        Add(stop, guards, "guard", "guards", "before they break out");
        Add(stop, raiders, "raider", "raiders", "before they reach the post");
        Add(stop, bombers, "bomber", "bombers", "before they set off the charges");
        var shoot = new List<string>();
        if (bottles > 0)
        {
            shoot.Add(Count(bottles, "bottle", "bottles"));
        }
        if (level.Racks.Count > 0)
        {
            shoot.Add(Count(level.Racks.Count, "rack", "racks"));
        }
        if (prisoners > 0)
        {
            shoot.Add(Count(prisoners, "prisoner", "prisoners"));
        }
        if (level.Heli is { Shootable: true })
        {
            shoot.Add("the helicopter");
        }

        var line = new StringBuilder();
        if (stop.Count > 0)
        {
            line.Append("Stop ");
            Join(line, stop.Select(s => Count(s.N, s.One, s.Many)).ToList());
            if (stop.Count == 1)
            {
                line.Append(' ').Append(stop[0].Before);
            }
        }
        if (shoot.Count > 0)
        {
            if (line.Length > 0)
            {
                line.Append('\n');
            }
            line.Append("Shoot ");
            Join(line, shoot);
        }
        return line.ToString();
    }

    /// <summary>A ride's objective: the finish, and on a timed course the seconds it allows.</summary>
    public static string Of(RiderLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return level.TimeLimit > 0
            ? "Reach the finish within " + level.TimeLimit.ToString(CultureInfo.InvariantCulture) + " s"
            : "Reach the finish";
    }

    private static void Add(List<(int, string, string, string)> list, int n, string one, string many, string before)
    {
        if (n > 0)
        {
            list.Add((n, one, many, before));
        }
    }

    private static string Count(int n, string one, string many) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);

    /// <summary>"a", "a and b", "a, b and c".</summary>
    private static void Join(StringBuilder line, IReadOnlyList<string> parts)
    {
        for (int i = 0; i < parts.Count; i++)
        {
            if (i > 0)
            {
                line.Append(i == parts.Count - 1 ? " and " : ", ");
            }
            line.Append(parts[i]);
        }
    }
}
