/*
 * Plays whole missions through RealMission, which loads a level by number, takes console lines
 * through Run and moves time through Tick and WaitFireInterval. The winning test loops over
 * listing targets, aiming at the most urgent and firing, until the controller reports a win. The
 * loss tests leave a danger alone, or shoot a charge, and check where things stand once the
 * mission is lost. The remaining tests cover the platform and ledges, level 1's markers and the
 * target commands. Missions share GameManager.Instance and Preferences, so a mission is disposed
 * before the next one is built.
 */
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Game.Characters;
using Longshot.Game.Levels;
using Longshot.Game.Mission;
using Longshot.Game.Tests.Mission;

namespace Longshot.Game.Tests.Content;

/// <summary>
/// Plays every level of the data file in the game's own mission scene, headless at the fixed step, the way a
/// tester at the console would: <c>targets</c>, <c>aim</c> at the most urgent one, <c>fire</c>, wait for the gun,
/// again and again until the win popup. A few losses that the levels are built around are played out too.
/// </summary>
public sealed class AllLevelsWinTests
{
    /// <summary>Game seconds a level may take before the scripted run counts as stuck.</summary>
    private const float Limit = 150f;

    /// <summary>
    /// Numbers start at 1, as the levels do, so a case reads its data at index level - 1.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int i = 1; i <= SniperLevels.All.Count; i++)
        {
            data.Add(i);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_is_won_through_the_console_within_its_budget(int level)
    {
        SniperLevel data = SniperLevels.All[level - 1];
        using var m = new RealMission(level);
        MissionController c = m.Controller;
        Assert.Equal(level, c.PlayedLevel);
        Assert.Equal(data.Area, GameManager.Instance.AreaNumber);
        Assert.True(c.GameEnvironments[data.Area - 1]!.ActiveSelf);

        // What the data asks for is out: every bomb, and every target but the chained characters still waiting
        // (a rack is one target: the bottle it shows).
        int hidden = data.Characters.Count(ch => ch.Hidden);
        Assert.Equal(data.BombCount, GameObject.FindGameObjectsWithTag("bomb").Length);
        // The "bottle" tag marks shootable characters and racks as well as bottles. A level with 5
        // targets, one of them a chained killer, must show 4 at the start.
        Assert.Equal(data.Targets - hidden, GameObject.FindGameObjectsWithTag("bottle").Length);

        int shots = 0;
        string? last = null;
        int frames = (int)(Limit / MissionWorld.Step);
        for (int f = 0; f < frames && !c.IsWon; f++)
        {
            // Checked before each new order, so a failure reports the last console answer before
            // the loss.
            Assert.False(c.IsLost, $"level {level} was lost after {shots} shots ({last})");
            string line = m.Run("targets");
            Assert.StartsWith("targets", line);
            // The answer is the word "targets" followed by names separated by spaces; the slice
            // drops that first word.
            string[] names = line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1..];
            // Sorted afresh on each pass, because targets fall and chained ones appear between
            // shots.
            Array.Sort(names, (a, b) => Urgency(a).CompareTo(Urgency(b)));
            bool waited = false;
            foreach (string name in names)
            {
                string aimed = m.Run("aim " + name);
                if (!aimed.StartsWith("aimed", StringComparison.Ordinal))
                {
                    // A refused aim, for instance at something out of line, moves on to the next
                    // name; the answer is kept for the failure message.
                    last = aimed;
                    continue;
                }
                last = m.Run("fire");
                if (last.StartsWith("fired", StringComparison.Ordinal))
                {
                    shots++;
                    m.WaitFireInterval();
                    waited = true;
                }
                // One fire order a pass, accepted or not: after it the list may be stale, so the
                // outer loop asks again.
                break;
            }
            if (!waited)
            {
                // Time moves only when ticked. Without this a pass with no shot would meet the
                // same frozen scene again and again.
                m.Tick(5);
            }
        }
        Assert.True(c.IsWon, $"level {level} was not won within {Limit} s ({GameManager.Instance.KillCount} of {data.Targets} down, {shots} shots; last: {last})");
        Assert.False(c.IsLost);
        // The upper bound shows that the level's bullets are enough for this simple way of playing
        // it.
        Assert.InRange(shots, data.Targets, data.Bullets);
        m.Tick((int)(3.5f / MissionWorld.Step));
        Assert.True(c.PopUps[0]!.ActiveSelf || c.PopUps[4]!.ActiveSelf, $"level {level} shows no win popup");
        // A win unlocks the next level, held at the last one: winning 7 stores 8, winning the last
        // stores its own number.
        Assert.Equal(Math.Min(level + 1, SniperLevels.All.Count), Preferences.GetInt("Level"));
        Assert.DoesNotContain(m.Problems, p => !p.Contains("bgSound", StringComparison.Ordinal));
    }

    /// <summary>Lower first: what ends the mission if left alone (knives, runners, bombers, raiders), then the rest.</summary>
    internal static int Urgency(string name)
    {
        // A listed name can be a body part, such as L12Killer1Hit, so the character is looked for
        // among its parents.
        GameObject? part = GameObject.Find(name);
        CharacterDeath? who = part?.GetComponentInParent<CharacterDeath>();
        if (who == null)
        {
            // No character above it, so it is a bottle, rack or bomb and waits until the
            // characters are dealt with.
            return 10;
        }
        GameObject root = who.GameObject;
        if (root.CompareTag("killer") || root.CompareTag("run") || root.CompareTag("companion") || root.CompareTag("bomber"))
        {
            return 0;
        }
        // Enemies with a StabbingEnemy come right after the tagged dangers; other characters get
        // 5, still ahead of props at 10.
        return root.GetComponent<StabbingEnemy>() != null ? 1 : 5;
    }
}

/// <summary>The ways the characters and hazards of the later areas lose a mission when the player lets them.</summary>
public sealed class LevelLossTests
{
    /// <summary>
    /// Ticks one frame at a time and returns on the first frame that is lost, so callers can
    /// measure positions and popups at that very moment. It fails the test if the time runs out
    /// first.
    /// </summary>
    private static MissionController RunUntilLost(RealMission m, float seconds)
    {
        MissionController c = m.Controller;
        for (int f = 0; f < (int)(seconds / MissionWorld.Step) && !c.IsLost; f++)
        {
            m.Tick();
        }
        Assert.True(c.IsLost, $"the mission was not lost within {seconds} s");
        return c;
    }

    [Fact]
    public void A_killer_left_alone_walks_up_and_his_knife_kills_the_person()
    {
        using var m = new RealMission(11);
        GameObject killer = GameObject.Find("L11Killer1")!;
        GameObject mayor = GameObject.Find("L11Mayor")!;
        float start = Distance(killer, mayor);

        MissionController c = RunUntilLost(m, 90f);

        Assert.True(Distance(killer, mayor) < 2f, $"the killer stopped {Distance(killer, mayor):0.0} m from the mayor (started {start:0.0} m away)");
        Assert.False(c.IsWon);
        // The popup follows the loss after a short wait, so it is looked for one second later.
        m.Tick((int)(1f / MissionWorld.Step));
        Assert.True(c.PopUps[2]!.ActiveSelf);
    }

    [Fact]
    public void A_runner_left_alone_reaches_the_gate_and_the_mission_is_lost_6_s_later()
    {
        using var m = new RealMission(21);
        GameObject gate = GameObject.Find("L21Gate")!;

        MissionController c = RunUntilLost(m, 90f);

        Assert.True(gate.Transform.GetChild(0).GameObject.ActiveSelf, "the zone shows no alarm");
        Assert.True(Distance(GameObject.Find("L21Runner1")!, gate) < 4f);
        // At the moment of loss the popup must still be down; the 6.2 s below cover the 6 s delay
        // with a little to spare.
        Assert.False(c.PopUps[2]!.ActiveSelf);
        m.Tick((int)(6.2f / MissionWorld.Step));
        Assert.True(c.PopUps[2]!.ActiveSelf);
    }

    [Fact]
    public void A_bomber_left_alone_reaches_his_charge_and_sets_it_off()
    {
        using var m = new RealMission(32);
        // The raider is shot at once, so only the bomber can end it.
        Assert.StartsWith("aimed", m.Run("aim L32Raider1Hit"));
        Assert.StartsWith("fired hit=L32Raider1Hit", m.Run("fire"));
        GameObject bomber = GameObject.Find("L32Bomber1")!;
        GameObject plant = GameObject.Find("L32Plant1")!;

        MissionController c = RunUntilLost(m, 120f);

        Assert.True(Distance(bomber, plant) < 2.5f);
        Assert.False(c.GamePlayer!.ActiveSelf, "the player rig stays out during the attack");
    }

    [Fact]
    public void A_raider_that_reaches_its_post_attacks_and_a_shot_charge_blows_at_once()
    {
        // Each mission sits in its own using block, so the first scene is gone before the second
        // is built and names are found in the right one.
        using (var m = new RealMission(31))
        {
            GameObject raider = GameObject.Find("L31Raider1")!;
            MissionController c = RunUntilLost(m, 120f);
            Assert.True(Distance(raider, GameObject.Find("L31Post")!) < 2f);
            Assert.True(raider.GetComponent<StabbingEnemy>()!.KillTarget);
        }
        using (var m = new RealMission(34))
        {
            Assert.StartsWith("aimed", m.Run("aim L34PlantWCharge"));
            Assert.Equal("fired hit=L34PlantWCharge", m.Run("fire"));
            // A single frame is enough: the shot charge has no delay before it loses the mission.
            m.Tick();
            Assert.True(m.Controller.IsLost);
        }
    }

    [Fact]
    public void The_rolling_platform_carries_the_player_and_a_ledge_gives_way_under_him()
    {
        using (var m = new RealMission(24))
        {
            GameObject player = m.Controller.GamePlayer!;
            GameObject deck = GameObject.Find("FiringDeck")!;
            System.Numerics.Vector3 start = player.Transform.Position;
            m.Tick((int)(3f / MissionWorld.Step));
            // Being a child of the carry volume is what moves the player along with the deck.
            Assert.Same(deck.Transform.Find("CarryVolume"), player.Transform.Parent);
            Assert.True(System.Numerics.Vector3.Distance(start, player.Transform.Position) > 0.5f, "the player did not ride the platform");
            Assert.InRange(player.Transform.Position.Y - deck.Transform.Position.Y, MissionSceneLevels.DeckHeight - 0.3f, MissionSceneLevels.DeckHeight + 0.6f);
        }
        using (var m = new RealMission(23))
        {
            GameObject player = m.Controller.GamePlayer!;
            GameObject ledge = GameObject.Find("Ledge1")!;
            float top = ledge.Transform.Position.Y;
            player.Transform.Position = ledge.Transform.Position + new System.Numerics.Vector3(0f, 0.6f, 0f);
            // The player was moved by writing the transform, so physics has to be told before the
            // next step or it would still see the old place.
            CurrentPhysics.SyncTransforms();
            m.Tick((int)(3f / MissionWorld.Step));
            // A fallen ledge may already be destroyed; that is tested first, so its position is
            // read only while it exists.
            Assert.True(ledge.IsDestroyed || ledge.Transform.Position.Y < top - 0.5f, "the ledge held");
        }
    }

    /// <summary>
    /// Measured on the ground plane, so a difference in height does not count: 3 across and 4 deep
    /// is 5 whatever the Y values.
    /// </summary>
    private static float Distance(GameObject a, GameObject b)
    {
        System.Numerics.Vector3 d = a.Transform.Position - b.Transform.Position;
        return MathF.Sqrt(d.X * d.X + d.Z * d.Z);
    }
}

public sealed class LevelOneMarkerTests
{
    [Fact]
    public void Level_1s_eight_markers_pop_up_over_the_range_once_and_go_again()
    {
        GameManager gm = GameManager.Instance;
        (bool first, bool show) = (gm.FirstTimeTag, gm.ShowTag);
        // Set before the mission is built, so that the scene starts as on a first visit; the
        // finally block restores both flags for later tests.
        gm.FirstTimeTag = true;
        try
        {
            using var m = new RealMission(1);
            var markers = new GameObject[8];
            for (int i = 0; i < 8; i++)
            {
                markers[i] = GameObject.Find("tag" + (i + 1))!;
                Assert.NotNull(markers[i]);
                Assert.Equal(System.Numerics.Vector3.Zero, markers[i].Transform.LocalScale);
                Assert.NotNull(markers[i].GetComponent<SpriteRenderer>());
            }
            float peak = 0f;
            for (int f = 0; f < (int)((MissionController.TagMarkerDelay + 8f) / MissionWorld.Step); f++)
            {
                m.Tick();
                // The markers end at 0, where they began, so only the largest scale seen on the
                // way shows that they popped up.
                peak = MathF.Max(peak, markers[0].Transform.LocalScale.X);
            }
            Assert.Equal(1f, peak, 3);
            Assert.All(markers, t => Assert.Equal(0f, t.Transform.LocalScale.X, 3));
            Assert.False(gm.FirstTimeTag);
            Assert.DoesNotContain(m.Problems, p => p.Contains("marker", StringComparison.Ordinal));
        }
        finally
        {
            (gm.FirstTimeTag, gm.ShowTag) = (first, show);
        }
    }
}

public sealed class CharacterCommandTests
{
    [Fact]
    public void Targets_lists_a_characters_part_and_aim_at_the_character_turns_onto_that_part()
    {
        using var m = new RealMission(12);

        string line = m.Run("targets");
        Assert.Contains(" L12Killer1Hit", line);
        // The second killer waits hidden until the first is down; people and bystanders are not targets.
        Assert.DoesNotContain("L12Killer2", line);
        Assert.DoesNotContain("Baker", line);
        // The space after the name matters: the answer must repeat the character's name, not the
        // part L12Killer1Hit that the gun turned onto.
        Assert.StartsWith("aimed L12Killer1 ", m.Run("aim L12Killer1"));
        Assert.Equal("fired hit=L12Killer1Hit", m.Run("fire"));
        // The second killer appears only once the first one's death delay has run out; five frames
        // are added as margin.
        m.Tick((int)(CharacterDeath.DefaultDelay / MissionWorld.Step) + 5);
        Assert.Contains(" L12Killer2Hit", m.Run("targets"));
    }
}
