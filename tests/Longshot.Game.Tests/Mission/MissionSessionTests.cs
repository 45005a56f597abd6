/*
 * Checks where a mission gets its level, area and gun, how it hands them on at restart and next
 * level, and which outcomes and kills it accepts. The first two tests set up the global state by
 * hand, since one loads the real mission scene and the other asks for a session without loading a
 * scene. The remaining tests build a MissionWorld and drive its controller. GameManager,
 * Preferences and the static Instance properties are shared between tests, so changed values are
 * put back in a finally block or when the MissionWorld is disposed.
 */
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Scenes;
using Longshot.Engine.UI;
using Longshot.Game.Ads;
using Longshot.Game.Mission;
using Longshot.Game.SceneRegistry;
using Longshot.Shooter;

namespace Longshot.Game.Tests.Mission;

/// <summary>The session a mission is handed, the mission's state, and the kills it counts from deaths.</summary>
public sealed class MissionSessionTests
{
    [Fact]
    public void The_real_scene_plays_the_level_of_its_session_whatever_the_save_says()
    {
        using var log = new LogCapture();
        GameManager gm = GameManager.Instance;
        (int gun, int area, bool mobile, float smooth) = (gm.GunNumber, gm.AreaNumber, gm.MobileControls, gm.AimSmoothing);
        using var prefs = new MemoryPreferences();
        // The save says level 3 while the session below says 7, so a controller that read the save
        // would fail the level assertions.
        Preferences.SetInt("currentLevel", 3);
        Preferences.SetInt("Level", 7);
        MissionController.Instance = null;
        AdService.Instance = null;
        Network.ReachabilityOverride = () => false;
        try
        {
            var runtime = new Runtime();
            var scenes = new List<SceneDefinition>();
            // Four filler screens take indexes 0 to 3 and leave the mission at 4, the index loaded
            // below; the two numbers must change together.
            for (int i = 0; i < 4; i++)
            {
                string name = "screen" + i;
                scenes.Add(SceneDefinition.Simple(name, () => _ = new GameObject(name)));
            }
            scenes.Add(MissionScene.Definition);
            runtime.SceneManager.SetBuildList(scenes);
            // After the campaign come level, area and gun, so this asks for level 7 in area 1 with
            // gun 2.
            runtime.SceneManager.LoadSceneNow(4, new MissionSession(Campaigns.Sniper, 7, 1, 2));
            runtime.Tick(MissionWorld.Step);

            MissionController c = MissionController.Instance!;
            Assert.Equal(7, c.PlayedLevel);
            Assert.Equal(7, c.Session!.Level);
            Assert.Equal(2, gm.GunNumber);
            Assert.Equal("MISSION 7", c.Story!.Transform.Find("StoryTitle")!.GameObject.GetComponent<Label>()!.Text);
            // Still 3: playing a handed session must not overwrite the level chosen in the save.
            Assert.Equal(3, Preferences.GetInt("currentLevel"));
        }
        finally
        {
            (gm.GunNumber, gm.AreaNumber, gm.MobileControls, gm.AimSmoothing) = (gun, area, mobile, smooth);
            MissionController.Instance = null;
            AdService.Instance = null;
            Network.ReachabilityOverride = null;
            ShooterSettings.Reset();
        }
    }

    [Fact]
    public void Without_a_session_the_registry_makes_one_from_the_save_and_the_choices()
    {
        using var prefs = new MemoryPreferences();
        GameManager gm = GameManager.Instance;
        (int gun, int area) = (gm.GunNumber, gm.AreaNumber);
        try
        {
            Preferences.SetInt("currentLevel", 12);
            (gm.GunNumber, gm.AreaNumber) = (3, 2);
            // Level 12, area 2 and gun 3 all differ, so a lookup that swapped area and gun would
            // not compare equal.
            Assert.Equal(new MissionSession(Campaigns.Rider, 12, 2, 3), Campaigns.SessionOf(null, Campaigns.Rider));

            var handed = new MissionSession(Campaigns.Sniper, 5, 1, 1);
            // Same rather than Equal: a handed session comes back as the very same object,
            // although the save still says level 12.
            Assert.Same(handed, Campaigns.SessionOf(handed, Campaigns.Sniper));
        }
        finally
        {
            (gm.GunNumber, gm.AreaNumber) = (gun, area);
        }
    }

    [Fact]
    public void Next_level_hands_the_screen_before_the_mission_the_following_level_and_restart_the_same_session()
    {
        // The saved level is 1 and the session's is 2, so a PlayedLevel of 2 can only come from
        // the session.
        using var w = new MissionWorld(currentLevel: 1, unlocked: 3);
        var session = new MissionSession(Campaigns.Sniper, 2, 1, 1);
        w.Runtime.SceneManager.LoadSceneNow(MissionWorld.MissionIndex, session);
        MissionController c = MissionController.Instance!;
        w.Tick();
        Assert.Equal(2, c.PlayedLevel);

        // Restarting builds the scene anew with a new controller, which is why Instance is read
        // again below instead of using c.
        c.Restart();
        w.Tick();
        Assert.Equal(MissionWorld.MissionIndex, w.Runtime.SceneManager.ActiveIndex);
        Assert.Same(session, w.Runtime.SceneManager.ActiveScene.LoadArgument);
        Assert.Equal(2, MissionController.Instance!.PlayedLevel);

        MissionController.Instance!.NextLevel();
        w.Tick();
        Assert.Equal(MissionWorld.MissionIndex - 1, w.Runtime.SceneManager.ActiveIndex);
        // Records compare by value, so this proves that only the level moved, from 2 to 3, while
        // campaign, area and gun stayed.
        Assert.Equal(session with { Level = 3 }, w.Runtime.SceneManager.ActiveScene.LoadArgument);
    }

    // Each step is done in turn; the state after the last one and whether the last one was taken.
    [Theory]
    [InlineData("win lose", MissionState.Won, false)]
    [InlineData("lose win", MissionState.Lost, false)]
    [InlineData("timeout lose", MissionState.TimeOver, false)]
    [InlineData("pause lose", MissionState.Paused, false)]
    [InlineData("pause win", MissionState.Paused, false)]
    [InlineData("pause resume lose", MissionState.Lost, true)]
    [InlineData("lose pause", MissionState.Lost, false)]
    [InlineData("win resume", MissionState.Won, false)]
    public void Outcomes_are_final_and_nothing_is_decided_while_paused(string steps, MissionState after, bool lastTaken)
    {
        using var w = new MissionWorld();
        w.Tick();
        MissionController c = w.Controller;
        // Overwritten at each step, so only the last one counts. For "pause lose", the pause sets
        // it to true, then Lose returns false and the state stays Paused.
        bool taken = false;
        foreach (string step in steps.Split(' '))
        {
            MissionState before = c.State;
            switch (step)
            {
                case "win": taken = c.Win(); break;
                case "lose": taken = c.Lose(); break;
                case "timeout": taken = c.TimeOut(); break;
                // PauseGame and ResumeGame are judged by whether the state moved: after "lose", a
                // pause leaves Lost as it was, so it was not taken.
                case "pause": c.PauseGame(); taken = c.State != before; break;
                case "resume": c.ResumeGame(); taken = c.State != before; break;
            }
        }

        Assert.Equal(after, c.State);
        Assert.Equal(lastTaken, taken);
    }

    [Fact]
    public void Kills_come_from_the_death_of_targets_that_leave_a_spawn_and_only_in_the_running_mission()
    {
        using var w = new MissionWorld();
        w.Tick();
        w.Kill(0);
        Assert.Equal(1, w.Controller.Kills);
        Assert.Equal(1, GameManager.Instance.KillCount);

        // A target with nothing to leave behind counts for nothing.
        var bare = new GameObject("bare") { Tag = ShooterAdditions.TargetTag };
        // The tag and the fatal damage match a real target; the missing death spawn is what keeps
        // the count at 1.
        bare.AddComponent<ShooterDamageHandler>().ApplyDamage(10000f);
        Assert.Equal(1, w.Controller.Kills);

        // A controller that is no longer the mission's hears deaths but does not count them.
        MissionController running = w.Controller;
        MissionController.Instance = null;
        w.Kill(1);
        Assert.Equal(1, running.Kills);
        // GameManager's count falls from 1 to 0 once no controller is current, while the old
        // controller keeps its own 1.
        Assert.Equal(0, GameManager.Instance.KillCount);
    }
}
