/*
 * Checks the objective text that LevelObjective.Of makes from a level, and that the mission HUD
 * shows it once the briefing is gone. Fixed examples pin the wording, a sweep over the Sniper
 * levels adds up the numbers in the text, and one real mission reads the label on screen.
 */
using Longshot.Engine.Core;
using Longshot.Engine.UI;
using Longshot.Game.Levels;
using Longshot.Game.Mission;
using Longshot.Game.Tests.Mission;

namespace Longshot.Game.Tests.Content;

/// <summary>The HUD's objective line, from what each kind of level holds.</summary>
public sealed class LevelObjectiveTests
{
    /// <summary>
    /// The number is the level's, counted from 1, so the test subtracts one to index All. In the
    /// two-line texts the first line holds those to be stopped and the second what else must be
    /// shot.
    /// </summary>
    public static TheoryData<int, string> SniperCases => new()
    {
        // Bottles only (the farm range).
        { 1, "Shoot 3 bottles" },
        { 10, "Shoot 10 bottles" },
        // Killers walking up to one protected person, then to two.
        { 11, "Stop 1 killer before they reach the person\nShoot 2 bottles" },
        { 13, "Stop 2 killers before they reach the people\nShoot 3 bottles" },
        // A runner with a companion, a rack and a patrolling prisoner.
        { 22, "Stop 2 runners before they reach the gate\nShoot 1 rack and 1 prisoner" },
        // Guards lying low.
        { 23, "Stop 1 guard before they break out\nShoot 2 racks and 2 prisoners" },
        // Raiders heading for their post and the helicopter.
        { 33, "Stop 2 raiders before they reach the post\nShoot 2 bottles and the helicopter" },
        // Everything at once: the kinds are listed without the reason.
        { 40, "Stop 1 killer, 1 runner, 2 raiders and 2 bombers\nShoot 2 bottles, 1 rack and the helicopter" },
    };

    [Theory]
    [MemberData(nameof(SniperCases))]
    public void A_sniper_level_says_what_must_be_brought_down_and_how_many(int level, string expected)
    {
        Assert.Equal(expected, LevelObjective.Of(SniperLevels.All[level - 1]));
    }

    [Fact]
    public void Every_sniper_level_has_an_objective_counting_all_its_targets()
    {
        foreach (SniperLevel level in SniperLevels.All)
        {
            string line = LevelObjective.Of(level);
            int counted = 0;
            // Commas and the line break become spaces so that each number stands alone. Level 40
            // gives 1 + 1 + 2 + 2 + 2 + 1 = 9.
            foreach (string word in line.Replace(",", " ").Replace('\n', ' ').Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (int.TryParse(word, out int n))
                {
                    counted += n;
                }
            }
            // The text says "the helicopter" without a number, so it is added here, and only when
            // it can be shot: level 40 comes to 10.
            int heli = level.Heli is { Shootable: true } ? 1 : 0;
            Assert.True(counted + heli == level.Targets, $"level {level.Number}: '{line}' counts {counted + heli}, the level has {level.Targets} targets");
        }
    }

    [Theory]
    [InlineData(1, "Reach the finish")]
    [InlineData(10, "Reach the finish within 80 s")]
    public void A_ride_asks_for_the_finish_and_names_its_time_limit(int level, string expected)
    {
        Assert.Equal(expected, LevelObjective.Of(RiderLevels.All[level - 1]));
    }

    [Fact]
    public void The_mission_HUD_keeps_the_objective_after_the_briefing_goes()
    {
        using var m = new RealMission(level: 11, withConsole: false);
        m.Controller.HideGameStory();
        // Dividing seconds by the step gives the number of ticks to play.
        m.Tick((int)((BriefingCard.ShowAfter + 12f + BriefingCard.StayAfterTyping) / MissionWorld.Step));
        // The card may be gone altogether or merely inactive; both count as hidden.
        Assert.False(GameObject.Find("BriefingCard")?.ActiveInHierarchy ?? false);
        Label objective = GameObject.Find("ObjectiveText")!.GetComponent<Label>()!;
        Assert.True(objective.GameObject.ActiveInHierarchy);
        Assert.Equal("Stop 1 killer before they reach the person\nShoot 2 bottles", objective.Text);
    }
}
